namespace Engine.Rendering;

/// <summary>
/// A texture drawn into. The GPU side is made by the window host; writers on the CPU (video frames)
/// fill <see cref="pixels"/>, which the host uploads when <see cref="Texture.pixelsVersion"/> moves.
/// </summary>
public sealed class RenderTexture : Texture
{
    private byte[]? _pixels;

    public RenderTexture(int width, int height, int depthBits = 0) : this(new RenderTextureDescriptor(width, height, GraphicsFormat.R8G8B8A8_UNorm, depthBits))
    {
    }

    public RenderTexture(RenderTextureDescriptor descriptor) : base(descriptor.width, descriptor.height)
    {
        if (descriptor.depthBufferBits is not (0 or 16 or 24 or 32))
            throw new ArgumentOutOfRangeException(nameof(descriptor), $"Depth buffer of {descriptor.depthBufferBits} bits is not supported.");
        if (descriptor.graphicsFormat == GraphicsFormat.None && descriptor.depthBufferBits == 0)
            throw new ArgumentException("A render texture needs colour or depth.", nameof(descriptor));
        this.descriptor = descriptor;
    }

    public RenderTextureDescriptor descriptor { get; }
    public int depthBits => descriptor.depthBufferBits;
    public GraphicsFormat graphicsFormat => descriptor.graphicsFormat;
    public bool isShadowMap => descriptor.shadowSampling;
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public WrapMode wrapMode { get; set; } = WrapMode.Clamp;
    public int anisoLevel { get; set; } = 1;
    public float mipMapBias { get; set; }

    /// <summary>Frees the GPU storage; the texture stays usable and gets storage again when next drawn into.</summary>
    public void Release()
    {
        deviceHandle?.Dispose();
        deviceHandle = null;
        releaseCount++;
    }

    /// <summary>How often the storage was freed (a GPU copy made before a release is gone).</summary>
    public int releaseCount { get; private set; }

    /// <summary>True while it sits in the temporary pool, released by its last user.</summary>
    public bool isPooledFree { get; internal set; }

    internal bool isTemporary { get; set; }

    /// <summary>The contents last written on the CPU (RGBA, rows top to bottom), or null when never written.</summary>
    public byte[]? pixels => _pixels;

    /// <summary>Stretches <paramref name="rgba"/> of the given size over the whole texture (nearest pixel).</summary>
    public void WritePixels(byte[] rgba, int sourceWidth, int sourceHeight)
    {
        if (rgba.Length < sourceWidth * sourceHeight * 4)
            throw new ArgumentException("Source pixels are shorter than their size says.", nameof(rgba));
        var dst = _pixels ??= new byte[width * height * 4];
        if (sourceWidth == width && sourceHeight == height)
        {
            Buffer.BlockCopy(rgba, 0, dst, 0, dst.Length);
        }
        else
        {
            for (var y = 0; y < height; y++)
            {
                var sy = y * sourceHeight / height;
                var row = y * width * 4;
                for (var x = 0; x < width; x++)
                {
                    var s = (sy * sourceWidth + x * sourceWidth / width) * 4;
                    var d = row + x * 4;
                    dst[d] = rgba[s]; dst[d + 1] = rgba[s + 1]; dst[d + 2] = rgba[s + 2]; dst[d + 3] = rgba[s + 3];
                }
            }
        }
        pixelsVersion++;
    }

    /// <summary>A render texture from the temporary pool: a free one of the same size and depth, else a new one.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBits = 0) =>
        RenderTexturePool.shared.Get(width, height, depthBits);

    /// <summary>A render texture from the temporary pool matching <paramref name="descriptor"/> exactly.</summary>
    public static RenderTexture GetTemporary(RenderTextureDescriptor descriptor) => RenderTexturePool.shared.Get(descriptor);

    public static RenderTexture GetTemporary(int width, int height, int depthBits, GraphicsFormat format) =>
        RenderTexturePool.shared.Get(new RenderTextureDescriptor(width, height, format, depthBits));

    /// <summary>Gives a temporary render texture back to the pool; the caller must not use it afterwards.</summary>
    public static void ReleaseTemporary(RenderTexture? texture) => RenderTexturePool.shared.Release(texture);
}
