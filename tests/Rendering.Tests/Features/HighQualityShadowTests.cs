/*
 * Tests two components that gather the renderers below them and publish their joint bounds to
 * HighQualityShadowFeature. HighQualityShadow also counts as a user of the feature and only
 * switches the main-light shadow keyword on; HighQualityShadowSetting drives keyword, feature and
 * shadow casting from its type, in editing worlds too. The helpers Model and Group build the
 * hierarchy inactive and activate it last, because renderers are collected at enabling. Results
 * are read from the static bounds, the global keyword and the renderers themselves, mostly after a
 * step.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Renders.Features;

namespace Rendering.Tests.Features;

public sealed class HighQualityShadowTests : FeatureStage
{
    private const string Keyword = "_MAIN_LIGHT_SHADOWS_SCREEN";

    /// <summary>
    /// Part i becomes a cube named after the model plus i, and the tests rely on AllRenderers[i]
    /// being the cube at parts[i].
    /// </summary>
    private static HighQualityShadow Model(string name, params Vector3[] parts)
    {
        var root = new SceneObject(name);
        root.SetActive(false); // collect once everything is in place
        foreach (var (p, i) in parts.Select((p, i) => (p, i))) Cube($"{name}{i}", p, root.transform);
        var hq = root.AddComponent<HighQualityShadow>();
        root.SetActive(true);
        return hq;
    }

    [Fact]
    public void EnabledComponents_CountAsUsers_OnePerEnabledComponent()
    {
        var a = Model("A", Vector3.Zero);
        Model("B", Vector3.One);
        f.Step();
        Assert.True(HighQualityShadowFeature.IsFeatureEnable);

        a.enabled = false;
        HighQualityShadowFeature.SubUsedCount(); // 2 - 1 - 1
        Assert.False(HighQualityShadowFeature.IsFeatureEnable);
        // Enabling must add the user again; otherwise the feature would stay off while a component
        // is live.
        a.enabled = true; // a fresh count and collection
        Assert.True(HighQualityShadowFeature.IsFeatureEnable);
    }

    [Fact]
    public void Enabling_CollectsMeshThenSkinnedRenderers_OntoTheCharacterLayer_AndResetsTheType()
    {
        var root = new SceneObject("Hero");
        root.SetActive(false);
        var skinned = new SceneObject("Skin").AddComponent<SkinnedMeshRenderer>();
        skinned.transform.SetParent(root.transform);
        var hidden = Cube("Hidden", Vector3.Zero, root.transform);
        hidden.sceneObject.SetActive(false);
        var body = Cube("Body", Vector3.Zero, root.transform);
        var hq = root.AddComponent<HighQualityShadow>();
        hq.shadowType = ShadowType.HQShadow;               // as set in the editor
        hq.AllRenderers.Add(Cube("Stray", Vector3.Zero));  // an editor entry, discarded

        root.SetActive(true);

        // Skin was attached first and Hidden is inactive, yet the list reads hidden, body,
        // skinned: mesh renderers come before skinned ones, and inactive children are collected
        // too.
        Assert.Equal<Renderer?>([hidden, body, skinned], hq.AllRenderers);
        Assert.All(hq.AllRenderers, r => Assert.Equal(CharacterLayer, r!.sceneObject.layer));
        Assert.True(skinned.updateWhenOffscreen);
        Assert.Equal(ShadowType.PipelineDefault, hq.shadowType);
    }

    [Fact]
    public void Bounds_CoverEnabledActiveRenderers_AndOverflowWhenNoneQualifies()
    {
        var hq = Model("Hero", new Vector3(0, 0, 0), new Vector3(2, 1, 0), new Vector3(9, 9, 9));
        var far = (MeshRenderer)hq.AllRenderers[2]!;
        far.enabled = false;
        f.Step();
        var b = HighQualityShadowFeature.m_renderBounds;
        // The cubes are 1 wide, so the first two span (-0.5, -0.5, -0.5) to (2.5, 1.5, 0.5):
        // centre (1, 0.5, 0), extents (1.5, 1, 0.5). The disabled one at 9 must not count.
        Assert.Equal(new Vector3(1, 0.5f, 0), b.center);
        Assert.Equal(new Vector3(1.5f, 1f, 0.5f), b.extents);

        SceneObject.DestroyImmediate(hq.AllRenderers[0]!.sceneObject); // gone, still listed: skipped
        hq.AllRenderers[1]!.sceneObject.SetActive(false);
        f.Step();
        b = HighQualityShadowFeature.m_renderBounds;
        Assert.Equal(Vector3.Zero, b.center);
        // A box begun at float.MaxValue and float.MinValue and never grown gives just these
        // values: the sum is 0 and the difference overflows to negative infinity. The feature
        // keeps its previous projection for such bounds.
        Assert.Equal(new Vector3(float.NegativeInfinity), b.extents);
        Assert.DoesNotContain(f.log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// The marker must survive the step. HighQualityShadowSetting differs here, as it publishes
    /// bounds for an empty group too.
    /// </summary>
    [Fact]
    public void AModelWithoutRenderers_CountsButNeverWritesTheBounds()
    {
        var marker = new Bounds(new Vector3(5, 5, 5), Vector3.One);
        HighQualityShadowFeature.m_renderBounds = marker;
        new SceneObject("Empty").AddComponent<HighQualityShadow>();
        f.Step();
        Assert.True(HighQualityShadowFeature.IsFeatureEnable);
        Assert.Equal(marker, HighQualityShadowFeature.m_renderBounds);
    }

    [Fact]
    public void TheKeyword_IsOnlyEverEnabled_OnAChangeToPipelineDefault_AndRenderersCastShadows()
    {
        var hq = Model("Hero", Vector3.Zero);
        var r = hq.AllRenderers[0]!;
        r.shadowCastingMode = ShadowCastingMode.Off;
        // Switched on by hand, so that the step with HQShadow can show that this type does not
        // switch it off.
        Shader.EnableKeyword(Keyword);

        hq.shadowType = ShadowType.HQShadow;
        f.Step();
        Assert.True(Shader.IsKeywordEnabled(Keyword));
        Assert.Equal(ShadowCastingMode.On, r.shadowCastingMode);

        Shader.DisableKeyword(Keyword);
        // Enabling leaves the type at PipelineDefault, so the earlier move to HQShadow is needed
        // for this to count as a change.
        hq.shadowType = ShadowType.PipelineDefault;
        f.Step();
        Assert.True(Shader.IsKeywordEnabled(Keyword));
    }

    [Fact]
    public void Gizmo_IsARedWireBoxOverTheBounds()
    {
        // Cubes at y = 0 and 2 span -0.5 to 2.5, so the box is 3 high around y = 1; GizmoBox holds
        // full sizes, not extents. No step comes first, so the drawing must not depend on a frame
        // having run.
        Model("Hero", new Vector3(0, 0, 0), new Vector3(0, 2, 0));
        var box = Assert.Single(f.world.DrawGizmos());
        Assert.Equal(new GizmoBox(new Vector3(0, 1, 0), new Vector3(1, 3, 1), new Color(1, 0, 0, 1)), box);
    }
}

/// <summary>
/// The world is not playing, so each result after a step also shows that the component updates
/// while editing.
/// </summary>
public sealed class HighQualityShadowSettingTests() : FeatureStage(isPlaying: false)
{
    private const string Keyword = "_MAIN_LIGHT_SHADOWS_SCREEN";

    /// <summary>
    /// The renderers are returned in the order the component must collect them, mesh before
    /// skinned. The feature is assigned before activation, so it is present when the component is
    /// enabled.
    /// </summary>
    private static (HighQualityShadowSetting setting, Renderer[] renderers) Group(RendererFeature? feature)
    {
        var root = new SceneObject("Group");
        root.SetActive(false);
        var a = Cube("A", Vector3.Zero, root.transform);
        var b = new SceneObject("B").AddComponent<SkinnedMeshRenderer>();
        b.transform.SetParent(root.transform);
        var setting = root.AddComponent<HighQualityShadowSetting>();
        setting.HQShadowFeature = feature;
        root.SetActive(true);
        return (setting, [a, b]);
    }

    [Theory]
    [InlineData(1, true, true, ShadowCastingMode.On)]
    [InlineData(0, false, false, ShadowCastingMode.Off)]
    [InlineData(2, false, false, ShadowCastingMode.Off)]
    [InlineData(7, false, false, ShadowCastingMode.Off)] // no range test: like None
    public void EachFrame_TheTypeSwitchesKeywordFeatureAndCasting_InEditingWorldsToo(int type, bool keyword, bool active, ShadowCastingMode casting)
    {
        var feature = new HighQualityShadowFeature();
        var (setting, renderers) = Group(feature);
        Assert.Equal(renderers, setting.AllRenderers);
        // Keyword and feature start opposite to the expected result, so a step that leaves them
        // alone fails.
        Shader.SetKeyword(new GlobalKeyword(Keyword), !keyword);
        feature.SetActive(!active);

        setting.SetShadowType(type);
        f.Step();

        Assert.Equal((ShadowType)type, setting.shadowType);
        Assert.Equal(keyword, Shader.IsKeywordEnabled(Keyword));
        Assert.Equal(active, feature.isActive);
        Assert.All(renderers, r => Assert.Equal(casting, r.shadowCastingMode));
    }

    [Fact]
    public void WithoutAFeature_KeywordAndRenderersStillSwitch_AndDisablingLeavesThemCasting()
    {
        var (setting, renderers) = Group(feature: null);
        Assert.All(renderers, r => Assert.Equal(ShadowCastingMode.Off, r.shadowCastingMode)); // enabling turned casting off
        setting.SetShadowType((int)ShadowType.PipelineDefault);
        f.Step();
        Assert.True(Shader.IsKeywordEnabled(Keyword));

        setting.SetShadowType((int)ShadowType.None);
        f.Step();
        Assert.False(Shader.IsKeywordEnabled(Keyword));
        Assert.All(renderers, r => Assert.Equal(ShadowCastingMode.Off, r.shadowCastingMode));

        setting.enabled = false;
        Assert.All(renderers, r => Assert.Equal(ShadowCastingMode.On, r.shadowCastingMode));
        renderers[0].shadowCastingMode = ShadowCastingMode.Off;
        SceneObject.DestroyImmediate(setting); // already off: nothing changes
        Assert.Equal(ShadowCastingMode.Off, renderers[0].shadowCastingMode);
    }

    [Fact]
    public void BoundsArePublishedEveryFrame_EvenForAnEmptyGroup()
    {
        new SceneObject("Empty").AddComponent<HighQualityShadowSetting>();
        // The preset bounds are finite, so negative infinity afterwards shows that the empty group
        // wrote over them.
        HighQualityShadowFeature.m_renderBounds = new Bounds(Vector3.One, Vector3.One);
        f.Step();
        Assert.Equal(new Vector3(float.NegativeInfinity), HighQualityShadowFeature.m_renderBounds.extents);
    }
}
