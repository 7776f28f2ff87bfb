using System.Numerics;

namespace Engine.Rendering.Pipeline;

/// <summary>One camera's frame as the passes see it.</summary>
public sealed class CameraRenderData
{
    public Camera camera { get; internal set; } = null!;
    public CameraRenderType renderType { get; internal set; }
    /// <summary>What the camera's colour target is made of (size after render scale, format, depth bits).</summary>
    public RenderTextureDescriptor cameraTargetDescriptor { get; internal set; }
    /// <summary>The texture the camera draws into (an intermediate, its target texture), or null for the screen.</summary>
    public RenderTexture? colorTarget { get; internal set; }
    public RenderTexture? depthTarget { get; internal set; }
    public float maxShadowDistance { get; internal set; }
    public float renderScale { get; internal set; } = 1f;
    public bool isHdrEnabled { get; internal set; }
    /// <summary>Whether the output goes to a high-dynamic-range display (never, on this platform's displays).</summary>
    public bool isHdrOutputActive => false;
    public bool requiresDepthTexture { get; internal set; }
    public bool requiresOpaqueTexture { get; internal set; }
    public bool renderShadows { get; internal set; }
    public SortingCriteria defaultOpaqueSortFlags => SortingCriteria.CommonOpaque;
    public Matrix4x4 viewMatrix { get; internal set; }
    public Matrix4x4 projectionMatrix { get; internal set; }
    /// <summary>The viewport in pixels of the colour target.</summary>
    public Rect pixelRect { get; internal set; }
    public int pixelWidth => (int)pixelRect.width;
    public int pixelHeight => (int)pixelRect.height;
    public Vector3 worldSpaceCameraPos { get; internal set; }
}
