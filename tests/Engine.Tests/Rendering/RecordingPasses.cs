/*
 * Provides a feature and a pass that leave visible traces in a recorded frame, for tests of pass
 * order, state and lifetime. Create makes one MarkerPass, AddRenderPasses queues it for each
 * camera that asks, and the pass writes 1 to its global, draws its tag and writes 0 at clean-up.
 * Tests change the pass's public fields between frames, after a first step has created it.
 */
using Engine.Rendering;
using Engine.Rendering.Pipeline;

namespace Engine.Tests.Rendering;

/// <summary>A pass that marks where it ran with a global float and draws a tag; its feature queues it per camera.</summary>
internal sealed class MarkerPass : RenderPass
{
    private readonly string _marker;
    private readonly ShaderTagId _tag;
    public RenderStateBlock block = new(RenderStateMask.Nothing);
    /// <summary>
    /// All bits are set by default, so the filter admits any renderer with a non-zero layer mask.
    /// </summary>
    public uint renderingLayers = uint.MaxValue;
    public Action<RenderContext>? during;
    public int cleanups;

    public MarkerPass(string marker, RenderPassEvent evt, string tag = "ForwardLit")
    {
        _marker = marker;
        _tag = new ShaderTagId(tag);
        renderPassEvent = evt;
    }

    public override void Execute(RenderContext context, RenderingData renderingData)
    {
        var cmd = CommandBufferPool.Get(_marker);
        using (new ProfilingScope(cmd, profilingSampler))
        {
            cmd.SetGlobalFloat(_marker, 1f);
            context.ExecuteCommandBuffer(cmd);
            // The same buffer is executed again once the scope has closed, so without this the
            // marker would be submitted twice.
            cmd.Clear();
            during?.Invoke(context);
            var drawing = new DrawingSettings(_tag, new SortingSettings(renderingData.cameraData.camera) { criteria = SortingCriteria.CommonOpaque });
            var filter = new FilteringSettings(RenderQueueRange.all, renderingLayerMask: renderingLayers);
            context.DrawRenderers(renderingData.cullResults, ref drawing, ref filter, ref block);
        }
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    public override void OnCameraCleanup(CommandBuffer cmd)
    {
        cleanups++;
        cmd.SetGlobalFloat(_marker, 0f);
    }
}

internal sealed class MarkerFeature : RendererFeature
{
    public readonly List<MarkerPass> passes = [];
    public int creations;
    public int disposals;
    public RenderPassEvent Event = RenderPassEvent.AfterRenderingOpaques;
    public string marker = "_Marker";
    public MarkerSettings settings = new();

    public override void Create()
    {
        creations++;
        // Emptied first, so a repeated Create still leaves one pass to queue.
        passes.Clear();
        passes.Add(new MarkerPass(marker, Event));
    }

    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData renderingData)
    {
        foreach (var p in passes) renderer.EnqueuePass(p);
    }

    protected override void Dispose(bool disposing) => disposals++;
}

internal sealed class MarkerSettings
{
    public float strength = 0.5f;
    public int count = 3;
}
