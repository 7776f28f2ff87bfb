using Engine;
using Engine.Rendering;

namespace Renders.Features;

/// <summary>
/// Sits on a character model: while enabled it counts as one user of the high-quality shadow, moves the
/// model's mesh renderers to the layer "Character", and each frame publishes their bounds to
/// <see cref="HighQualityShadowFeature.m_renderBounds"/>.
/// </summary>
public sealed class HighQualityShadow : Behaviour
{
    internal const string CharacterLayer = "Character";
    internal const string ScreenShadowsKeyword = "_MAIN_LIGHT_SHADOWS_SCREEN";
    private static bool _missingLayerLogged;

    public List<Renderer?> AllRenderers = [];
    private ShadowType old_shadowType;
    public ShadowType shadowType;

    protected override void OnEnabled()
    {
        HighQualityShadowFeature.AddUsedCount();
        Init(ShadowType.PipelineDefault);
    }

    protected override void OnDisabled() => HighQualityShadowFeature.SubUsedCount();

    /// <summary>Records <paramref name="type"/> and collects the model's mesh renderers, then its skinned ones.</summary>
    public void Init(ShadowType type)
    {
        if (!isAlive) return;
        old_shadowType = type;
        shadowType = type;
        AllRenderers.Clear();
        foreach (var r in GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            MoveToCharacterLayer(r.sceneObject);
            AllRenderers.Add(r);
        }
        foreach (var r in GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true))
        {
            MoveToCharacterLayer(r.sceneObject);
            r.updateWhenOffscreen = true;
            AllRenderers.Add(r);
        }
    }

    public void Clear() => AllRenderers.Clear();

    protected override void OnFrame()
    {
        if (AllRenderers.Count == 0) return;
        try
        {
            HighQualityShadowFeature.m_renderBounds = ShadowBounds.Of(AllRenderers);
            if (shadowType != old_shadowType)
            {
                if (shadowType == ShadowType.PipelineDefault) Shader.EnableKeyword(ScreenShadowsKeyword);
                old_shadowType = shadowType;
            }
            foreach (var r in AllRenderers)
                if (Component.IsAlive(r)) r!.shadowCastingMode = ShadowCastingMode.On;
        }
        catch (Exception e)
        {
            Log.Error("HighQualityShadow.Update has error.");
            Log.Error(e.ToString());
        }
    }

    protected override void OnDrawGizmos()
    {
        try
        {
            var bounds = ShadowBounds.Of(AllRenderers);
            Gizmos.color = new Color(1, 0, 0, 1);
            Gizmos.DrawWireCube(bounds.center, bounds.extents * 2f);
        }
        catch (Exception e)
        {
            Log.Error("HighQualityShadow.OnDrawGizmos has error.");
            Log.Error(e.ToString());
        }
    }

    // Renderers stay where they were when the project defines no such layer: a layer number of -1 would
    // take them out of every camera's culling mask arithmetic.
    internal static void MoveToCharacterLayer(SceneObject o)
    {
        var layer = Layers.NameToLayer(CharacterLayer);
        if (layer >= 0)
        {
            o.layer = layer;
            return;
        }
        if (_missingLayerLogged) return;
        _missingLayerLogged = true;
        Log.Warning($"[HighQualityShadow] no layer named \"{CharacterLayer}\"; renderers keep their layers");
    }
}
