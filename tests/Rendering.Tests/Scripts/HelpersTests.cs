/*
 * Pins down the small rendering helpers: the material switches, RGBCurve, the quality switch, the
 * pipeline setter and the camera probe. Each test calls a helper and then reads back the state it
 * leaves in materials, curves, logs or static settings. The quality tests write engine-wide
 * statics such as QualitySettings, GraphicsSettings and Shader.globalMaximumLOD, and one goes on
 * to count draws in a rendered frame. The class holds an engine fixture for its whole life, and
 * Dispose puts the resource path back before releasing it.
 */
using System.Numerics;
using System.Text;
using Engine;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Renders.Scripts.Common;
using TestSupport;

namespace Rendering.Tests.Scripts;

public sealed class HelpersTests : IDisposable
{
    private readonly EngineFixture _f = new();

    /// <summary>
    /// Kept because WithoutItsPipelineAsset_OnlyTheShaderLevelChanges redirects the static path,
    /// which would otherwise stay redirected for later tests.
    /// </summary>
    private readonly string _resources = App.resourcesPath;

    public void Dispose()
    {
        App.resourcesPath = _resources;
        _f.Dispose();
    }

    /// <summary>
    /// Rows are the switch, the stored offset and the expected queue. Transparent starts from 3000
    /// and opaque from 2000, and the offset loses its fraction towards zero: 2.7 adds 2, while -2.9
    /// gives 2998 and not 2997. A null row never sets the property.
    /// </summary>
    public static TheoryData<bool, float?, int> Queues => new()
    {
        { true, 2.7f, 3002 },
        { true, null, 3000 },
        { false, -1f, 1999 },
        { false, null, 2000 },
        { true, -2.9f, 2998 },
    };

    [Theory]
    [MemberData(nameof(Queues))]
    public void TheSurfaceSwitch_SetsBlendDepthWritesTagAndQueue_MovedByTheWholeQueueOffset(bool transparent, float? offset, int queue)
    {
        // "Hall/Unlit" declares no "_QueueOffset"; a material gets it by setting it.
        var material = new Material(Shader.Find("Hall/Unlit"));
        material.SetFloat("_SrcBlend", 1); // stored values of the other kind must not shadow the switch
        if (offset is { } o) material.SetFloat("_QueueOffset", o);

        material.SetTransparentStatus(transparent);

        Assert.Equal(queue, material.renderQueue);
        // Only the transparent rows show that _SrcBlend is overwritten, since the opaque rows
        // expect the same 1 that was stored beforehand.
        Assert.Equal(transparent ? (5, 10, 0, 1, "Transparent") : (1, 0, 1, 0, "Opaque"),
            ((int)material.GetFloat("_SrcBlend"), material.GetInt("_DstBlend"), material.GetInt("_ZWrite"), material.GetInt("_Surface"), material.GetTag("RenderType")));
    }

    [Fact]
    public void KeywordsPassesAndAlpha_ChangeOnlyWhatTheyName()
    {
        var material = new Material(Shader.Find(BuiltInShaders.LitName));
        material.SetColor("_BaseColor", new Color(0.2f, 0.4f, 0.6f, 1f));

        // The alpha argument replaces only the fourth component of _BaseColor; red, green and blue
        // must come through unchanged.
        material.SetTransparent(true, 0.25f);
        material.SetKeyword("_FOG", true);
        material.SetPass("ShadowCaster", false);

        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.25f), material.GetColor("_BaseColor"));
        Assert.Equal(3000, material.renderQueue);
        Assert.True(material.IsKeywordEnabled("_FOG"));
        Assert.False(material.GetShaderPassEnabled("ShadowCaster"));
        // Both switches are flipped back, so a helper that could only enable keywords or only
        // disable passes would fail here.
        material.SetKeyword("_FOG", false);
        material.SetPass("ShadowCaster", true);
        Assert.False(material.IsKeywordEnabled("_FOG"));
        Assert.True(material.GetShaderPassEnabled("ShadowCaster"));
    }

    [Fact]
    public void TheCurveLength_IsTheLatestKeyframe_CachedOnce()
    {
        var curve = new RGBCurve();
        Assert.Equal(0, curve.length); // three empty curves
        Assert.Equal(0, RGBCurve.MaxTime(null));

        // The curves end at 2 and 5, and B is left at its default, which must be a usable empty
        // curve because a key is added to it below.
        curve = new RGBCurve { R = new AnimationCurve(new Keyframe(0, 0), new Keyframe(2, 1)), G = new AnimationCurve(new Keyframe(5, 0.5f)) };
        Assert.Equal(5, curve.length);
        // The length was already read, so the key at 9 does not move it from 5. Evaluation does
        // see the new key: at time 3, R is past its last key and holds 1, G has its single 0.5,
        // and B holds the 1 of its only key.
        curve.B.AddKey(9, 1);
        Assert.Equal(5, curve.length);
        Assert.Equal(new Vector3(1, 0.5f, 1), curve.Eval(3));
    }

    [Fact]
    public void ACurveAsset_LoadsFromItsStoredFields_WithItsStoredLength()
    {
        // The stored m_length of 3 deliberately disagrees with the last key at 4, so the test can
        // tell a stored length from a computed one.
        PackagedResources.Provide("Curves/Warm", Encoding.UTF8.GetBytes("""
            { "R": { "keys": [ { "time": 0, "value": 0 }, { "time": 4, "value": 1 } ] }, "G": { "keys": [] }, "B": { "keys": [ { "time": 1, "value": 0.5 } ] }, "m_length": 3 }
            """));

        var curve = RGBCurve.Load("Curves/Warm")!;

        Assert.Equal(3, curve.length);
        // R reaches its last key at 4, G has no keys and yields 0, and B holds its single value of
        // 0.5.
        Assert.Equal(new Vector3(1, 0, 0.5f), curve.Eval(4));
    }

    /// <summary>
    /// Each row ties a level to its shader LOD, the exact asset name and the number of fur shells.
    /// The asset names are lookup keys, so their spelling must match the packaged resources.
    /// </summary>
    [Theory]
    [InlineData(RenderSettingGUI.LODLevel.高配, 300, "PipelineAsset/MainRP-HightQuality_Tamdel", 16)]
    [InlineData(RenderSettingGUI.LODLevel.中配, 200, "PipelineAsset/MainRP-MediumQuality_Tamdel", 8)]
    [InlineData(RenderSettingGUI.LODLevel.低配, 100, "PipelineAsset/MainRP-LowQuality_Tamdel", 4)]
    public void TheQualitySwitch_SetsTheShaderLevelAndTheLevelsPackagedPipelineAsset(RenderSettingGUI.LODLevel level, int lod, string path, int shells)
    {
        QualitySettings.SetQualityLevel(1);
        Features.FurRenderFeatureTests.FurryBox();
        var gui = new SceneObject("Quality").AddComponent<RenderSettingGUI>();
        gui.lODLevel = level;

        gui.SetLOD();
        // SetLOD only changes settings; a frame has to be drawn before the shells can be counted
        // in Graphics.lastFrame.
        _f.Step();

        Assert.Equal(lod, Shader.globalMaximumLOD);
        Assert.Equal(path, QualitySettings.renderPipeline?.name);
        // The level's asset, the global asset and the active pipeline must be one and the same
        // instance, not merely assets of equal name.
        Assert.Same(QualitySettings.renderPipeline, GraphicsSettings.renderPipelineAsset);
        Assert.Same(GraphicsSettings.renderPipelineAsset, RenderPipeline.activeAsset);
        Assert.Equal(shells, Graphics.lastFrame.Describe().Count(l => l.EndsWith(":FurAddPass")));
        Assert.Empty(_f.log.TextsAt(LogLevel.Error));
    }

    [Fact]
    public void ThePackagedPipelineAssets_CostLessFromHighToLow()
    {
        // High to low; the expected arrays below depend on this order.
        var assets = new[] { "HightQuality", "MediumQuality", "LowQuality" }.Select(q => RenderPipelineAsset.Load($"PipelineAsset/MainRP-{q}_Tamdel")!).ToArray();

        Assert.Equal([1f, 0.85f, 0.7f], assets.Select(a => a.renderScale));
        // The low asset is left out because its main light shadows are off, as the next assertion
        // shows.
        Assert.Equal([2048, 1024], assets.Take(2).Select(a => a.mainLightShadowmapResolution));
        Assert.Equal([true, true, false], assets.Select(a => a.supportsMainLightShadows));
        Assert.Equal([true, true, false], assets.Select(a => a.supportsHDR));
        Assert.Empty(_f.log.TextsAt(LogLevel.Error));
    }

    [Fact]
    public void WithoutItsPipelineAsset_OnlyTheShaderLevelChanges()
    {
        App.resourcesPath = _f.dataPath; // a build without the packaged pipeline assets
        var before = RenderPipelineAsset.WithOneRenderer("Before");
        GraphicsSettings.renderPipelineAsset = before;
        var gui = new SceneObject("Quality").AddComponent<RenderSettingGUI>();
        gui.lODLevel = RenderSettingGUI.LODLevel.中配;

        gui.SetLOD();

        Assert.Equal(200, Shader.globalMaximumLOD);
        Assert.Same(before, GraphicsSettings.renderPipelineAsset);
        Assert.Null(QualitySettings.renderPipeline);
        // No asset or LOD belongs to this value, so the 200 from the previous call must remain.
        gui.lODLevel = (RenderSettingGUI.LODLevel)7;
        gui.SetLOD();
        Assert.Equal(200, Shader.globalMaximumLOD);
    }

    [Fact]
    public void SetPipeLine_LeavesTheQualityLevelsAssetInCharge()
    {
        var mine = RenderPipelineAsset.WithOneRenderer("Mine");
        RenderPipeLineTool.SetPipeLine(mine);
        Assert.Same(mine, GraphicsSettings.currentRenderPipeline);

        var level = RenderPipelineAsset.WithOneRenderer("Level");
        // Once the quality level has its own asset, it outranks the global one, so the later
        // SetPipeLine call no longer changes the current pipeline.
        QualitySettings.renderPipeline = level;
        RenderPipeLineTool.SetPipeLine(RenderPipelineAsset.WithOneRenderer("Other"));
        Assert.Same(level, GraphicsSettings.currentRenderPipeline);
    }

    [Fact]
    public void TheProbe_LogsEveryThirtiethCall_ButNeverForTheUICamera()
    {
        var data = new SceneObject("Main").AddComponent<Camera>().GetPipelineCameraData();
        data.requiresColorOption = CameraOverrideOption.On;
        var ui = new SceneObject(TempCheckCameraInfo.SkippedCamera).AddComponent<Camera>().GetPipelineCameraData();
        var probe = new TempCheckCameraInfo();
        var skipped = new TempCheckCameraInfo();

        // Sixty-one rounds are the fewest that reach a third log line; sixty would stop at two.
        for (var i = 0; i < 61; i++)
        {
            probe.Check(data);
            skipped.Check(ui);
        }

        // Both probes write to the same log, so a line from the UI camera would raise the count
        // above three or break the text comparison.
        var lines = _f.log.TextsAt(LogLevel.Info).Where(t => t.StartsWith("name:")).ToList();
        Assert.Equal(3, lines.Count); // calls 1, 31 and 61
        Assert.All(lines, l => Assert.Equal("name:Main\nOpaqueText:On\nenable:True", l));
    }
}
