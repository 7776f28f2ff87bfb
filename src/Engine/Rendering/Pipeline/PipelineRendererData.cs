namespace Engine.Rendering.Pipeline;

/// <summary>One renderer of a pipeline asset: its name, its features in order, and the layers its opaque and transparent draws take.</summary>
public sealed class PipelineRendererData
{
    public string name { get; set; } = "Forward";
    public List<RendererFeature> rendererFeatures { get; } = [];
    public int opaqueLayerMask { get; set; } = -1;
    public int transparentLayerMask { get; set; } = -1;
}
