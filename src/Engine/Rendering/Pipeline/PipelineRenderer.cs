namespace Engine.Rendering.Pipeline;

/// <summary>A renderer of the active pipeline asset, at work: its features (created) and the pass queue of the camera being drawn.</summary>
public sealed class PipelineRenderer
{
    private readonly List<RenderPass> _queue = [];

    internal PipelineRenderer(PipelineRendererData data) => this.data = data;

    public PipelineRendererData data { get; }
    public IReadOnlyList<RendererFeature> rendererFeatures => data.rendererFeatures;
    /// <summary>The passes queued for the camera being drawn, in the order they run once the camera starts.</summary>
    public IReadOnlyList<RenderPass> activePasses => _queue;

    /// <summary>The camera's colour target (null: the screen).</summary>
    public RenderTexture? cameraColorTarget { get; internal set; }
    public RenderTexture? cameraDepthTarget { get; internal set; }

    /// <summary>Queues <paramref name="pass"/> for the camera being drawn.</summary>
    public void EnqueuePass(RenderPass pass) => _queue.Add(pass);

    internal List<RenderPass> queue => _queue;
}
