namespace Engine.Rendering;

/// <summary>
/// What a render texture is made of: size, colour format, depth bits (0, 16, 24 or 32), stencil bits
/// (8 with a 24-bit depth), whether it is a shadow map (depth compared when sampled), and its layer count.
/// </summary>
public struct RenderTextureDescriptor(int width, int height, GraphicsFormat graphicsFormat = GraphicsFormat.R8G8B8A8_UNorm, int depthBufferBits = 0)
    : IEquatable<RenderTextureDescriptor>
{
    public int width = width;
    public int height = height;
    public GraphicsFormat graphicsFormat = graphicsFormat;
    public int depthBufferBits = depthBufferBits;
    public bool stencil;
    public bool shadowSampling;
    /// <summary>Layers (1: a single view).</summary>
    public int volumeDepth = 1;
    public int msaaSamples = 1;

    public readonly bool sRGB => graphicsFormat == GraphicsFormat.R8G8B8A8_SRGB;

    public readonly bool Equals(RenderTextureDescriptor o) => width == o.width && height == o.height && graphicsFormat == o.graphicsFormat
        && depthBufferBits == o.depthBufferBits && stencil == o.stencil && shadowSampling == o.shadowSampling
        && volumeDepth == o.volumeDepth && msaaSamples == o.msaaSamples;

    public override readonly bool Equals(object? obj) => obj is RenderTextureDescriptor d && Equals(d);
    public override readonly int GetHashCode() => HashCode.Combine(width, height, graphicsFormat, depthBufferBits, stencil, shadowSampling, volumeDepth);
    public static bool operator ==(RenderTextureDescriptor a, RenderTextureDescriptor b) => a.Equals(b);
    public static bool operator !=(RenderTextureDescriptor a, RenderTextureDescriptor b) => !a.Equals(b);
    public override readonly string ToString() => $"{width}x{height} {graphicsFormat} depth {depthBufferBits}{(stencil ? " stencil" : "")}{(shadowSampling ? " shadow" : "")}";
}
