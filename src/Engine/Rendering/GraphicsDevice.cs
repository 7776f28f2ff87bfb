namespace Engine.Rendering;

/// <summary>What the GPU is: its API, its name and the colour formats it renders and filters. Set by the host.</summary>
public static class GraphicsDevice
{
    private static readonly HashSet<GraphicsFormat> _linearFiltered = [];

    static GraphicsDevice() => Reset();

    public static GraphicsDeviceType deviceType { get; set; }
    public static string deviceName { get; set; } = "";
    /// <summary>The lowest OpenGL ES version the app accepts, times ten (30 for 3.0).</summary>
    public static int minimumOpenGLESVersion { get; set; }

    /// <summary>Whether <paramref name="format"/> can be rendered into and sampled with linear filtering.</summary>
    public static bool SupportsLinearFiltering(GraphicsFormat format) => _linearFiltered.Contains(format);

    public static void SetSupportedFormats(params GraphicsFormat[] formats)
    {
        _linearFiltered.Clear();
        foreach (var f in formats) _linearFiltered.Add(f);
    }

    /// <summary>The headless device: no GPU, 8-bit, sRGB and half-float colour.</summary>
    public static void Reset()
    {
        deviceType = GraphicsDeviceType.Null;
        deviceName = "Null Device";
        minimumOpenGLESVersion = 30;
        SetSupportedFormats(GraphicsFormat.R8G8B8A8_UNorm, GraphicsFormat.R8G8B8A8_SRGB, GraphicsFormat.R16G16B16A16_SFloat);
    }
}
