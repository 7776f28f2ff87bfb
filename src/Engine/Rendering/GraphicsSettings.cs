using Engine.Rendering.Pipeline;

namespace Engine.Rendering;

/// <summary>The active pipeline asset: the current quality level's, else the one set here, else the built-in default.</summary>
public static class GraphicsSettings
{
    public static RenderPipelineAsset? renderPipelineAsset { get; set; }

    /// <summary>The asset the next frame renders with.</summary>
    public static RenderPipelineAsset currentRenderPipeline =>
        QualitySettings.renderPipeline ?? renderPipelineAsset ?? RenderPipelineAsset.builtInDefault;

    public static void Reset() => renderPipelineAsset = null;
}
