namespace Engine.Rendering;

/// <summary>A texture whose pixels live in managed memory: RGBA, 8 bits each, rows top to bottom.</summary>
public sealed class RawTexture : Texture
{
    public RawTexture(int width, int height) : base(width, height) => pixels = new byte[width * height * 4];

    public RawTexture(int width, int height, byte[] rgba) : base(width, height)
    {
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes do not make {width}x{height} RGBA pixels.", nameof(rgba));
        pixels = rgba;
    }

    public byte[] pixels { get; }

    /// <summary>Call after changing <see cref="pixels"/>: the host uploads them before the next draw.</summary>
    public void Apply() => pixelsVersion++;

    public void Fill(Color color)
    {
        byte r = ToByte(color.r), g = ToByte(color.g), b = ToByte(color.b), a = ToByte(color.a);
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r; pixels[i + 1] = g; pixels[i + 2] = b; pixels[i + 3] = a;
        }
        Apply();
    }

    internal static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}
