/*
 * Draws layered fur by submitting the same culled objects several times, with one shader global
 * changed between the draws. The feature builds a FurPass in Create and hands that instance to the
 * renderer in AddRenderPasses. The pass's Execute then alternates two steps: it sets the offset
 * and runs the command buffer, then calls Draw. Draw goes straight to the context, so this
 * alternation is what ties each value to its layer.
 */
using Engine.Rendering;
using Engine.Rendering.Pipeline;

namespace Renders.Features.Fur;

/// <summary>
/// Fur as a base layer and a stack of shells: for every camera one <see cref="FurPass"/> draws the objects' "FurBasePass"
/// once and their "FurAddPass" <see cref="meshDensity"/> times, each with its own "_FUR_OFFSET".
/// </summary>
public sealed class FurRenderFeature : RendererFeature
{
    private RenderPassEvent Event;
    /// <summary>The number of shells; edited within 0 to 20.</summary>
    private int meshDensity = 0;
    private FurPass? m_ScriptablePass;

    public FurRenderFeature() => Event = RenderPassEvent.BeforeRenderingTransparents;

    public override void Create()
    {
        // In the initializer the left-hand meshDensity is the pass's field and the right-hand one
        // the feature's. The value is copied, so a later change in the feature reaches the pass
        // only through another Create or a call to Setup.
        m_ScriptablePass = new FurPass(Event)
        {
            furFeature = this,
            meshDensity = meshDensity,
            renderPassEvent = Event,
        };
    }

    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData renderingData) =>
        renderer.EnqueuePass(m_ScriptablePass!);

    public sealed class FurPass : RenderPass
    {
        private static readonly int FurOffset = Shader.PropertyToID("_FUR_OFFSET");
        /// <summary>
        /// Shell offsets run from 0 to below 1, so the base draw's value cannot coincide with one
        /// of them.
        /// </summary>
        private const float BaseOffset = 20f;

        public ProfilingSampler mProfilingSampler = new("FurPassSampler");
        public FurRenderFeature? furFeature;
        public float furOffsetStep;
        /// <summary>The feature's density at its creation step (or as given to <see cref="Setup"/>).</summary>
        public int meshDensity;
        public RenderTextureDescriptor cameraTextureDescriptor;
        public ShaderTagId m_ShaderTagId;
        public ShaderTagId m_AddShaderTagId;

        public FurPass(RenderPassEvent passEvent)
        {
            furOffsetStep = 0.1f;
            m_ShaderTagId = new ShaderTagId("FurBasePass");
            m_AddShaderTagId = new ShaderTagId("FurAddPass");
            renderPassEvent = passEvent;
        }

        public void Setup(FurRenderFeature furFeature, int meshDensity)
        {
            this.furFeature = furFeature;
            this.meshDensity = meshDensity;
        }

        public override void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor) =>
            this.cameraTextureDescriptor = cameraTextureDescriptor;

        public override void OnCameraCleanup(CommandBuffer cmd) { }

        public override void Execute(RenderContext context, RenderingData renderingData)
        {
            // A density of zero skips the loop, so only the base layer is drawn and the division
            // by n is not reached.
            var n = meshDensity;
            var cmd = CommandBufferPool.Get();
            using (new ProfilingScope(cmd, mProfilingSampler))
            {
                cmd.SetGlobalFloat(FurOffset, BaseOffset);
                context.ExecuteCommandBuffer(cmd);
                // Without this clear, the next run of the buffer would replay the commands already
                // sent.
                cmd.Clear();
                Draw(context, renderingData, m_ShaderTagId);
                // With n = 4 the shells get 0, 0.25, 0.5 and 0.75; integer division would give 0
                // for all four, hence the casts.
                for (var i = 0; i < n; i++)
                {
                    // Each shell's value reaches the context before its draw; the last shell gets (n - 1) / n.
                    cmd.SetGlobalFloat(FurOffset, (float)i / (float)n);
                    context.ExecuteCommandBuffer(cmd);
                    cmd.Clear();
                    Draw(context, renderingData, m_AddShaderTagId);
                }
            }
            // Leaving the scope records its end marker in cmd, so this last run has to come after
            // the using block.
            context.ExecuteCommandBuffer(cmd);
            CommandBufferPool.Release(cmd);
        }

        private static void Draw(RenderContext context, RenderingData renderingData, ShaderTagId tag)
        {
            var drawing = new DrawingSettings(tag, new SortingSettings(renderingData.cameraData.camera) { criteria = SortingCriteria.CommonTransparent })
            {
                overrideMaterial = null,
                overrideMaterialPassIndex = 0,
            };
            // The full queue range and both full masks let all culled objects through, so the
            // shader tag alone decides what is drawn.
            var filtering = new FilteringSettings(RenderQueueRange.all, -1, uint.MaxValue);
            context.DrawRenderers(renderingData.cullResults, ref drawing, ref filtering);
        }
    }
}
