using Engine.Rendering.Pipeline;

namespace Engine.Rendering;

/// <summary>
/// Quality levels ("High", "Medium", "Low"), each with an optional pipeline asset that overrides the graphics
/// settings' one; and the level-of-detail switches (maximum level, bias).
/// </summary>
public static class QualitySettings
{
    private static readonly string[] _names = ["High", "Medium", "Low"];
    private static readonly RenderPipelineAsset?[] _assets = new RenderPipelineAsset?[3];
    private static int _level;

    public static string[] names => [.. _names];

    public static int GetQualityLevel() => _level;

    public static void SetQualityLevel(int level)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(level);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(level, _names.Length);
        _level = level;
    }

    /// <summary>The pipeline asset of the current quality level, or null to use the graphics settings' one.</summary>
    public static RenderPipelineAsset? renderPipeline
    {
        get => _assets[_level];
        set => _assets[_level] = value;
    }

    /// <summary>
    /// The finest level of detail used (0 the finest; 1 skips it) and the bias on the switching distances, for
    /// level-of-detail groups. Every renderer here draws its one mesh, so they change nothing drawn; code that
    /// sets them for a while (a reflection) can still save and restore them.
    /// </summary>
    public static int maximumLODLevel { get; set; }
    public static float lodBias { get; set; } = 1f;

    public static void Reset()
    {
        Array.Clear(_assets);
        _level = 0;
        maximumLODLevel = 0;
        lodBias = 1f;
    }
}
