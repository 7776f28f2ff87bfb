namespace Engine.Rendering.Pipeline;

/// <summary>
/// The pipeline's settings for one camera, on the camera's object: base or overlay, the camera stack of a
/// base camera (overlays drawn over it in list order; empty or unsuitable entries are skipped), depth and
/// opaque texture options, the renderer used, and whether it draws shadows.
/// </summary>
public sealed class PipelineCameraData : Component
{
    public bool enabled { get; set; } = true;
    public CameraRenderType renderType { get; set; } = CameraRenderType.Base;
    /// <summary>The overlays of a base camera; null for an overlay (overlays have no stack).</summary>
    public List<Camera?>? cameraStack => renderType == CameraRenderType.Base ? _stack : null;
    public CameraOverrideOption requiresDepthOption { get; set; } = CameraOverrideOption.UsePipelineSettings;
    public CameraOverrideOption requiresColorOption { get; set; } = CameraOverrideOption.UsePipelineSettings;
    public bool renderShadows { get; set; } = true;
    /// <summary>Index into the pipeline asset's renderers; -1 for its default.</summary>
    public int rendererIndex { get; private set; } = -1;

    private readonly List<Camera?> _stack = [];

    public bool requiresDepthTexture
    {
        get => requiresDepthOption == CameraOverrideOption.UsePipelineSettings
            ? GraphicsSettings.currentRenderPipeline.supportsCameraDepthTexture
            : requiresDepthOption == CameraOverrideOption.On;
        set => requiresDepthOption = value ? CameraOverrideOption.On : CameraOverrideOption.Off;
    }

    public bool requiresColorTexture
    {
        get => requiresColorOption == CameraOverrideOption.UsePipelineSettings
            ? GraphicsSettings.currentRenderPipeline.supportsCameraOpaqueTexture
            : requiresColorOption == CameraOverrideOption.On;
        set => requiresColorOption = value ? CameraOverrideOption.On : CameraOverrideOption.Off;
    }

    public void SetRenderer(int index) => rendererIndex = index;

    /// <summary>The camera data on <paramref name="camera"/>'s object, added when missing.</summary>
    public static PipelineCameraData GetOrAdd(Camera camera) =>
        camera.GetComponent<PipelineCameraData>() ?? camera.sceneObject.AddComponent<PipelineCameraData>();
}
