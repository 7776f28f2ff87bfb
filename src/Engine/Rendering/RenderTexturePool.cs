namespace Engine.Rendering;

/// <summary>
/// Temporary render textures, reused by descriptor (size, format, depth, stencil, shadow map). A texture released twice, or one that never came
/// from the pool, is refused with a warning: handing one texture to two users would mix their pictures.
/// </summary>
public sealed class RenderTexturePool
{
    public static RenderTexturePool shared { get; } = new();

    private readonly List<RenderTexture> _free = [];
    private readonly object _gate = new();

    public int freeCount { get { lock (_gate) return _free.Count; } }

    public RenderTexture Get(int width, int height, int depthBits = 0) =>
        Get(new RenderTextureDescriptor(width, height, GraphicsFormat.R8G8B8A8_UNorm, depthBits));

    public RenderTexture Get(RenderTextureDescriptor descriptor)
    {
        lock (_gate)
        {
            for (var i = 0; i < _free.Count; i++)
            {
                var t = _free[i];
                if (t.descriptor != descriptor) continue;
                _free.RemoveAt(i);
                t.isPooledFree = false;
                return t;
            }
        }
        return new RenderTexture(descriptor) { isTemporary = true, name = $"Temporary {descriptor.width}x{descriptor.height}" };
    }

    public void Release(RenderTexture? texture)
    {
        if (texture == null) return;
        if (!texture.isTemporary)
        {
            Log.Warning($"[RenderTexturePool] {texture} was not taken from the pool; not released");
            return;
        }
        lock (_gate)
        {
            if (texture.isPooledFree || texture.isDisposed)
            {
                Log.Warning($"[RenderTexturePool] {texture} released twice; ignored");
                return;
            }
            texture.isPooledFree = true;
            _free.Add(texture);
        }
    }

    /// <summary>Frees every texture waiting in the pool (GPU sides included); main thread only.</summary>
    public void Clear()
    {
        RenderTexture[] free;
        lock (_gate) { free = [.. _free]; _free.Clear(); }
        foreach (var t in free) t.Dispose();
    }
}
