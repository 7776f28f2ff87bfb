namespace Engine.Rendering;

/// <summary>
/// A texture: its size and, once the window host has put it on the GPU, the host's handle for it.
/// Headless runs never get a handle; everything else about the texture works the same.
/// </summary>
public abstract class Texture : IDisposable
{
    protected Texture(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} must be positive.");
        this.width = width;
        this.height = height;
    }

    public int width { get; }
    public int height { get; }
    public string name { get; set; } = "";

    /// <summary>Raised each time the managed pixels change, so the host knows to upload again.</summary>
    public int pixelsVersion { get; protected set; }

    /// <summary>The GPU side, owned by the window host; disposed with the texture.</summary>
    public IDisposable? deviceHandle { get; set; }

    public bool isDisposed { get; private set; }

    /// <summary>Frees the GPU side; call on the main thread (GL objects belong to it).</summary>
    public void Dispose()
    {
        if (isDisposed) return;
        isDisposed = true;
        deviceHandle?.Dispose();
        deviceHandle = null;
        GC.SuppressFinalize(this);
    }

    public override string ToString() => $"{GetType().Name} '{name}' {width}x{height}";
}
