using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Rendering.Pipeline;

namespace Renders.Features;

/// <summary>
/// Projected shadows on a flat ground: while <see cref="PlanarShadowEnable"/> is on, every camera gets a
/// <see cref="PlanarShadowPass"/> that publishes the planar-shadow globals and draws the objects' shader pass
/// "PlanarShadow" (by default), which flattens them onto the ground.
/// </summary>
public sealed class PlanarShadow : RendererFeature
{
    /// <summary>Turns the feature off and on for every camera.</summary>
    public static bool PlanarShadowEnable = true;

    public PlanarShadowSettings settings = new();
    private PlanarShadowPass? PlanarShadowPass;

    internal PlanarShadowPass? pass => PlanarShadowPass;

    public override void Create()
    {
        if (settings.Event < RenderPassEvent.BeforeRenderingPrePasses) settings.Event = RenderPassEvent.BeforeRenderingPrePasses;
        PlanarShadowPass = new PlanarShadowPass(settings, settings.filterSettings.PassName, settings.filterSettings.LayerMask.value);
        if (settings.overrideDepthState) PlanarShadowPass.SetDetphState(settings.enableWrite, settings.depthCompareFunction);
        var stencil = settings.stencilSettings;
        if (stencil.overrideStencilState)
            PlanarShadowPass.SetStencilState(stencil.stencilReference, stencil.stencilCompareFunction, stencil.passOperation, stencil.failOperation, stencil.zFailOperation);
    }

    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData renderingData)
    {
        if (PlanarShadowEnable && PlanarShadowPass != null) renderer.EnqueuePass(PlanarShadowPass);
    }

    /// <summary>The feature's stored settings.</summary>
    public sealed class PlanarShadowSettings
    {
        public string passTag = "PlanarShadowFeature";
        public RenderPassEvent Event = RenderPassEvent.BeforeRenderingPostProcessing;
        public FilterSettings filterSettings = new();
        public bool overrideDepthState;
        public CompareFunction depthCompareFunction = CompareFunction.LessEqual;
        public bool enableWrite = true;
        public StencilStateData stencilSettings = new();
        public Color planarShadowColor = new(0, 0, 0, 1);
        public float planarShadowGroundHeight;
        public Vector4 planarShadowDirection = new(0.7f, 1.7f, 1.0f, 0.6f);
        public bool planarShadowClipping = true;
        public float panarShadowCutoff = 0.5f;
    }

    /// <summary>Which objects and which shader pass.</summary>
    public sealed class FilterSettings
    {
        public LayerMask LayerMask = LayerMask.everything;
        public string? PassName = "PlanarShadow";
    }
}
