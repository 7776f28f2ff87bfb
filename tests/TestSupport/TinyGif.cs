namespace TestSupport;

/// <summary>
/// Writes small animated GIFs from a four-colour palette. The pixel codes are sent uncompressed: a clear code
/// before every two pixels keeps the decoder's table (and so the code width of 3 bits) from growing.
/// </summary>
public static class TinyGif
{
    public static readonly byte[][] Palette = [[255, 0, 0], [0, 255, 0], [0, 0, 255], [255, 255, 255]];

    /// <summary>Each frame: its palette index per pixel (rows top to bottom) and its delay in hundredths of a second.</summary>
    public static byte[] Encode(int width, int height, params (byte[] pixels, int delay)[] frames)
    {
        var o = new List<byte>();
        o.AddRange("GIF89a"u8.ToArray());
        Short(o, width); Short(o, height);
        o.Add(0x81); o.Add(0); o.Add(0); // global table of 4 colours
        foreach (var c in Palette) o.AddRange(c);
        foreach (var (pixels, delay) in frames)
        {
            o.AddRange([0x21, 0xF9, 4, 0x04]); Short(o, delay); o.AddRange([0, 0]);
            o.Add(0x2C); Short(o, 0); Short(o, 0); Short(o, width); Short(o, height); o.Add(0);
            o.Add(2); // minimum code size
            var data = Lzw(pixels);
            for (var i = 0; i < data.Count; i += 255)
            {
                var n = Math.Min(255, data.Count - i);
                o.Add((byte)n);
                o.AddRange(data.GetRange(i, n));
            }
            o.Add(0);
        }
        o.Add(0x3B);
        return [.. o];
    }

    public static byte[] Solid(int width, int height, byte index) => Enumerable.Repeat(index, width * height).ToArray();

    private static List<byte> Lzw(byte[] pixels)
    {
        const int clear = 4, end = 5;
        var bits = new List<bool>();
        void Code(int c) { for (var b = 0; b < 3; b++) bits.Add(((c >> b) & 1) != 0); }
        for (var i = 0; i < pixels.Length; i++)
        {
            if (i % 2 == 0) Code(clear);
            Code(pixels[i]);
        }
        Code(end);
        var bytes = new List<byte>();
        for (var i = 0; i < bits.Count; i += 8)
        {
            byte v = 0;
            for (var b = 0; b < 8 && i + b < bits.Count; b++) if (bits[i + b]) v |= (byte)(1 << b);
            bytes.Add(v);
        }
        return bytes;
    }

    private static void Short(List<byte> o, int v) { o.Add((byte)v); o.Add((byte)(v >> 8)); }
}
