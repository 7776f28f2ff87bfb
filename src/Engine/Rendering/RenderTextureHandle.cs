namespace Engine.Rendering;

/// <summary>
/// A named slot holding a render texture that is made again only when what is asked of it changes
/// (descriptor, filter, wrap, shadow map, anisotropy, mip bias). Passes keep one across frames.
/// </summary>
public sealed class RenderTextureHandle
{
    private RenderTextureHandle() { }

    public RenderTexture? texture { get; private set; }
    public string name => texture?.name ?? "";
    /// <summary>How many textures this handle has made (1 after the first allocation).</summary>
    public int allocations { get; private set; }

    /// <summary>
    /// Makes <paramref name="handle"/> (when absent) hold a texture of this description; an existing one that
    /// matches stays. Returns true when a texture was (re)made.
    /// </summary>
    public static bool ReAllocateIfNeeded(ref RenderTextureHandle? handle, in RenderTextureDescriptor descriptor,
        FilterMode filterMode = FilterMode.Point, WrapMode wrapMode = WrapMode.Repeat, bool isShadowMap = false,
        int anisoLevel = 1, float mipMapBias = 0, string name = "")
    {
        handle ??= new RenderTextureHandle();
        var want = descriptor;
        want.shadowSampling = isShadowMap || descriptor.shadowSampling;
        var t = handle.texture;
        if (t is { isDisposed: false } && t.descriptor == want && t.filterMode == filterMode && t.wrapMode == wrapMode
            && t.anisoLevel == anisoLevel && t.mipMapBias == mipMapBias && t.name == name)
            return false;
        t?.Dispose();
        handle.texture = new RenderTexture(want) { name = name, filterMode = filterMode, wrapMode = wrapMode, anisoLevel = anisoLevel, mipMapBias = mipMapBias };
        handle.allocations++;
        return true;
    }

    /// <summary>Frees the texture; the handle is empty afterwards.</summary>
    public void Release()
    {
        texture?.Dispose();
        texture = null;
    }

    public static implicit operator RenderTexture?(RenderTextureHandle? handle) => handle?.texture;

    public override string ToString() => $"RenderTextureHandle '{name}'";
}
