namespace Engine.Rendering.Pipeline;

/// <summary>What one camera sees this frame: renderers inside its frustum on its layers, and the lights.</summary>
public sealed class CullingResults
{
    internal readonly List<Renderer> renderers = [];
    internal readonly List<VisibleLight> lights = [];
    // The same renderers as places in the table of drawn renderers it was culled from (valid while that stays current).
    internal readonly List<int> drawnIndices = [];
    internal int drawnGeneration = -1;

    public IReadOnlyList<Renderer> visibleRenderers => renderers;
    public IReadOnlyList<VisibleLight> visibleLights => lights;
    /// <summary>The camera the renderers were culled for.</summary>
    public Camera? camera { get; internal set; }
}
