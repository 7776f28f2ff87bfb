using Engine;
using Engine.Rendering;
using Engine.Rendering.Pipeline;

namespace Renders.Features;

/// <summary>
/// Sits on an object holding a group of renderers (in editing worlds too): each frame it switches them between
/// the pipeline's screen-space main-light shadows and none (their shadow casting, the keyword
/// "_MAIN_LIGHT_SHADOWS_SCREEN" and one chosen renderer feature), and publishes their bounds.
/// </summary>
[RunsInEditing]
public sealed class HighQualityShadowSetting : Behaviour
{
    public List<Renderer?> AllRenderers = [];
    public ShadowType shadowType;
    public RendererFeature? HQShadowFeature;
    private bool isEnabled;

    protected override void OnCreate()
    {
        try { EditorRefresh(); }
        catch (Exception e)
        {
            Log.Error("HighQualityShadow.Awake has error.");
            Log.Error(e.ToString());
        }
    }

    /// <summary>Collects every renderer on this object and its descendants, inactive ones included.</summary>
    public void EditorRefresh()
    {
        AllRenderers.Clear();
        AllRenderers.AddRange(GetComponentsInChildren<Renderer>(includeInactive: true));
    }

    public void SetShadowType(int type) => shadowType = (ShadowType)type;

    protected override void OnEnabled() => SetEnable(true);

    protected override void OnDisabled() => SetEnable(false);

    protected override void OnDestroyed() => SetEnable(false);

    private void SetEnable(bool enable)
    {
        try
        {
            if (enable == isEnabled) return;
            isEnabled = enable;
            var mode = enable ? ShadowCastingMode.Off : ShadowCastingMode.On;
            foreach (var r in AllRenderers)
                if (Component.IsAlive(r)) r!.shadowCastingMode = mode;
        }
        catch (Exception e)
        {
            Log.Error("HighQualityShadow.SetEnable has error.");
            Log.Error(e.ToString());
        }
    }

    protected override void OnFrame()
    {
        try
        {
            HighQualityShadowFeature.m_renderBounds = ShadowBounds.Of(AllRenderers);
            var pipelineShadows = shadowType == ShadowType.PipelineDefault;
            HQShadowFeature?.SetActive(pipelineShadows);
            if (pipelineShadows) Shader.EnableKeyword(HighQualityShadow.ScreenShadowsKeyword);
            else Shader.DisableKeyword(HighQualityShadow.ScreenShadowsKeyword);
            var mode = pipelineShadows ? ShadowCastingMode.On : ShadowCastingMode.Off;
            foreach (var r in AllRenderers)
                if (Component.IsAlive(r)) r!.shadowCastingMode = mode;
        }
        catch (Exception e)
        {
            Log.Error("HighQualityShadow.Update has error.");
            Log.Error(e.ToString());
        }
    }
}
