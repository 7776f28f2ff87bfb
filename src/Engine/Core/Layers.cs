namespace Engine;

/// <summary>The layer table: 32 numbered layers, named by the app; scene objects carry the number.</summary>
public static class Layers
{
    public const int Count = 32;

    private static readonly string[] _names = CreateDefault();

    /// <summary>Names layer <paramref name="layer"/>; an empty name frees it.</summary>
    public static void Define(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layer, Count);
        lock (_names) _names[layer] = name ?? "";
    }

    /// <summary>The number of the layer of that name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        lock (_names) return Array.IndexOf(_names, name);
    }

    /// <summary>The layer's name, "" for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer)
    {
        if (layer is < 0 or >= Count) return "";
        lock (_names) return _names[layer];
    }

    /// <summary>Back to the table the engine starts with: only "Default" (0) and "UI" (5) are named.</summary>
    public static void Reset()
    {
        lock (_names) CreateDefault().CopyTo(_names, 0);
    }

    private static string[] CreateDefault()
    {
        var names = new string[Count];
        Array.Fill(names, "");
        names[0] = "Default";
        names[5] = "UI";
        return names;
    }
}
