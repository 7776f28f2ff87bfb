using Engine;

namespace Hall.Desktop;

/// <summary>The hall's named scene layers, defined before anything is loaded (stored settings name layers by these names).</summary>
public static class ProjectLayers
{
    /// <summary>Characters with a high-quality shadow; their subsurface mask and shadow filters take this layer.</summary>
    public const int Character = 8;

    public static void Define() => Layers.Define(Character, "Character");
}
