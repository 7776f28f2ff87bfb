using StbImageSharp;

namespace Engine.Video;

/// <summary>
/// A decoded clip: its frames (RGBA, rows top to bottom, all of the clip's size) and how long each is shown.
/// Packaged clips are animated GIFs.
/// </summary>
public sealed class VideoClip
{
    // GIFs that give no delay (or a zero one) are shown at the rate browsers use for them.
    private const double DefaultFrameSeconds = 0.1;

    private readonly byte[][] _frames;
    private readonly double[] _frameEnds;

    private VideoClip(string name, int width, int height, byte[][] frames, double[] durations)
    {
        this.name = name;
        this.width = width;
        this.height = height;
        _frames = frames;
        _frameEnds = new double[durations.Length];
        var t = 0.0;
        for (var i = 0; i < durations.Length; i++) _frameEnds[i] = t += durations[i];
        length = t;
    }

    public string name { get; }
    public int width { get; }
    public int height { get; }
    public int frameCount => _frames.Length;
    /// <summary>Seconds from the first frame to the end of the last.</summary>
    public double length { get; }

    public byte[] GetFrame(int index) => _frames[index];

    /// <summary>The frame shown at <paramref name="seconds"/> from the start (the last one from the end on).</summary>
    public int FrameAt(double seconds)
    {
        var i = Array.BinarySearch(_frameEnds, seconds);
        i = i >= 0 ? i + 1 : ~i;
        return Math.Min(i, _frames.Length - 1);
    }

    /// <summary>Loads a packaged clip by resource name; null (with an error logged) when it is missing or not a readable GIF.</summary>
    public static VideoClip? Load(string resourceName)
    {
        var bytes = PackagedResources.LoadBytes(resourceName);
        if (bytes == null)
        {
            Log.Error($"[VideoClip] clip '{resourceName}' not found");
            return null;
        }
        try { return Decode(resourceName, bytes); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"[VideoClip] clip '{resourceName}' could not be decoded: {e.Message}");
            return null;
        }
    }

    /// <summary>Decodes an animated GIF; throws <see cref="InvalidDataException"/> when the bytes are not one.</summary>
    public static VideoClip Decode(string name, byte[] gif)
    {
        var frames = new List<byte[]>();
        var durations = new List<double>();
        int width = 0, height = 0;
        using (var stream = new MemoryStream(gif, writable: false))
        {
            foreach (var f in ImageResult.AnimatedGifFramesFromStream(stream, ColorComponents.RedGreenBlueAlpha))
            {
                if (frames.Count == 0) { width = f.Width; height = f.Height; }
                // The decoder reuses its frame buffer: keep a copy of each.
                frames.Add((byte[])f.Data.Clone());
                durations.Add(f.DelayInMs > 0 ? f.DelayInMs / 1000.0 : DefaultFrameSeconds);
            }
        }
        if (frames.Count == 0 || width <= 0 || height <= 0) throw new InvalidDataException("The clip has no frames.");
        return new VideoClip(name, width, height, [.. frames], [.. durations]);
    }
}
