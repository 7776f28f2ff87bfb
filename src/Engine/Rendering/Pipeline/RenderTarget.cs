namespace Engine.Rendering.Pipeline;

/// <summary>
/// Where a command buffer draws or reads: a texture, a handle's texture (taken when the buffer runs), or the
/// current camera's colour or depth target.
/// </summary>
public readonly struct RenderTarget
{
    private readonly object? _target;
    private readonly int _camera; // 1 colour, 2 depth

    private RenderTarget(object? target, int camera)
    {
        _target = target;
        _camera = camera;
    }

    /// <summary>The camera's colour target (an intermediate texture, the camera's target texture or the screen).</summary>
    public static RenderTarget cameraTarget => new(null, 1);
    public static RenderTarget cameraDepthTarget => new(null, 2);
    /// <summary>The window's back buffer.</summary>
    public static RenderTarget screen => default;

    public bool isCameraTarget => _camera != 0;
    public bool isScreen => _camera == 0 && _target == null;

    public static implicit operator RenderTarget(Texture? texture) => new(texture, 0);
    public static implicit operator RenderTarget(RenderTextureHandle? handle) => new(handle, 0);

    /// <summary>The texture this names now, given the camera's targets (null: the screen).</summary>
    internal Texture? Resolve(Texture? cameraColor, Texture? cameraDepth) => _camera switch
    {
        1 => cameraColor,
        2 => cameraDepth,
        _ => _target switch { RenderTextureHandle h => h.texture, Texture t => t, _ => null },
    };
}
