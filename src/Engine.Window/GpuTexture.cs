using Engine.Rendering;
using Raylib_cs;

namespace Engine.Window;

/// <summary>
/// The GPU side of an engine texture, made and refreshed on the main thread before it is drawn.
/// Managed pixels run top to bottom; what the GPU renders into a render texture runs bottom up.
/// </summary>
internal sealed unsafe class GpuTexture : IDisposable
{
    private readonly WindowHost _host;
    private RenderTexture2D _target;
    private Texture2D _texture;
    private int _uploadedVersion = -1;
    private bool _freed;

    private GpuTexture(WindowHost host) => _host = host;

    public Texture2D texture => _texture;
    public bool isBottomUp { get; private set; }

    /// <summary>The GPU texture for <paramref name="t"/>, uploading managed pixels that changed; null when it cannot be shown.</summary>
    public static GpuTexture? For(WindowHost host, Texture t)
    {
        if (t.isDisposed) return null;
        if (t.deviceHandle is not GpuTexture gpu || gpu._freed || gpu._host != host)
        {
            gpu = new GpuTexture(host);
            if (t is RenderTexture)
            {
                gpu._target = Raylib.LoadRenderTexture(t.width, t.height);
                gpu._texture = gpu._target.Texture;
                gpu.isBottomUp = true;
            }
            else
            {
                var img = Raylib.GenImageColor(t.width, t.height, Raylib_cs.Color.Blank);
                gpu._texture = Raylib.LoadTextureFromImage(img);
                Raylib.UnloadImage(img);
            }
            if (gpu._texture.Id == 0)
            {
                Log.Error($"[WindowHost] could not make a GPU texture for {t}");
                return null;
            }
            Raylib.SetTextureFilter(gpu._texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(gpu._texture, TextureWrap.Clamp);
            t.deviceHandle = gpu;
            host.Track(gpu);
        }
        if (gpu._uploadedVersion != t.pixelsVersion)
        {
            var pixels = t switch { RawTexture r => r.pixels, RenderTexture rt => rt.pixels, _ => null };
            if (pixels != null)
            {
                fixed (byte* p = pixels) Raylib.UpdateTexture(gpu._texture, p);
                gpu.isBottomUp = false;
            }
            gpu._uploadedVersion = t.pixelsVersion;
        }
        return gpu;
    }

    public void Dispose()
    {
        if (_freed) return;
        _freed = true;
        if (!_host.isOpen) return; // the GL context, and everything in it, is already gone
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        else Raylib.UnloadTexture(_texture);
    }
}
