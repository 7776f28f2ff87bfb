using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Rendering.Pipeline;

namespace Renders.Features.SSSShadow;

/// <summary>Which render queues the mask draws.</summary>
public enum RenderToRTRenderQueueType
{
    Opaque = 0,
    Transparent = 1,
}

/// <summary>
/// A blurred screen-space mask for subsurface shadowing: for every camera with main-light shadows and a main
/// light, while <see cref="SSSShadowFeatureEnable"/> is on, it switches "_SSSSHADOW" on and queues an
/// <see cref="SSSShadowPass"/>, which draws the chosen objects into a reduced white target, blurs it in two
/// blits and publishes it as "_SSSSTex". Any other camera gets the keyword off.
/// </summary>
public sealed class SSSShadowFeature : RendererFeature
{
    internal const string Keyword = "_SSSSHADOW";

    /// <summary>Turns the feature off and on for every camera.</summary>
    public static bool SSSShadowFeatureEnable = true;

    public RenderObjectsSettings settings = new();
    private SSSShadowPass? renderObjectsPass;

    internal SSSShadowPass? pass => renderObjectsPass;

    public override void Create()
    {
        if (settings.Event < RenderPassEvent.BeforeRenderingPrePasses) settings.Event = RenderPassEvent.BeforeRenderingPrePasses;
        var filter = settings.filterSettings;
        renderObjectsPass?.Dispose(); // made again: the previous pass's targets are not used any more
        renderObjectsPass = new SSSShadowPass(settings.passTag, settings.Event, filter.PassNames, filter.RenderQueueType, filter.LayerMask.value)
        {
            overrideMaterial = settings.overrideMaterial,
            blurMaterial = settings.blurMaterial,
            downsample = settings.downSample,
            _BlurRadius = settings.blurradius,
            _IterationV = settings.iterationV,
            _IterationH = settings.iterationH,
        };
    }

    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData renderingData)
    {
        if (SSSShadowFeatureEnable && renderingData.shadowData.supportsMainLightShadows && renderingData.lightData.mainLightIndex >= 0 && renderObjectsPass != null)
        {
            Shader.EnableKeyword(Keyword);
            renderObjectsPass.SetUp(renderingData);
            renderer.EnqueuePass(renderObjectsPass);
        }
        else Shader.DisableKeyword(Keyword);
    }

    protected override void Dispose(bool disposing)
    {
        Shader.DisableKeyword(Keyword);
        renderObjectsPass?.Dispose();
        base.Dispose(disposing);
    }

    /// <summary>The feature's stored settings.</summary>
    public sealed class RenderObjectsSettings
    {
        public string passTag = "RenderObjectsFeature";
        public RenderPassEvent Event = RenderPassEvent.AfterRenderingOpaques;
        public FilterSettings filterSettings = new();
        /// <summary>Divisor of the target's width and height (1 to 4).</summary>
        public int downSample = 1;
        public float blurradius = 1.0f;
        /// <summary>1 to 5.</summary>
        public int iterationV = 1;
        /// <summary>1 to 5.</summary>
        public int iterationH = 1;
        public Material? overrideMaterial;
        public Material? blurMaterial;
    }

    /// <summary>Which objects, which shader passes.</summary>
    public sealed class FilterSettings
    {
        public RenderToRTRenderQueueType RenderQueueType = RenderToRTRenderQueueType.Opaque;
        public LayerMask LayerMask = 0;
        public string[]? PassNames;
    }

    /// <summary>Stored with the asset; nothing reads it.</summary>
    public sealed class CustomCameraSettings
    {
        public bool overrideCamera = false;
        public bool restoreCamera = true;
        public Vector4 offset = Vector4.Zero;
        public float cameraFieldOfView = 60.0f;
    }
}
