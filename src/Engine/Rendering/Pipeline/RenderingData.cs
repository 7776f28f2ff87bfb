namespace Engine.Rendering.Pipeline;

/// <summary>Everything a pass gets about the camera being drawn: culling results, camera, lights and shadows.</summary>
public sealed class RenderingData
{
    public CullingResults cullResults { get; } = new();
    public CameraRenderData cameraData { get; } = new();
    public LightData lightData { get; } = new();
    public ShadowData shadowData { get; } = new();
    /// <summary>The pipeline renderer drawing this camera.</summary>
    public PipelineRenderer renderer { get; internal set; } = null!;
}
