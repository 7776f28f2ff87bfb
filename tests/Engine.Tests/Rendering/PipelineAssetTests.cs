/*
 * Checks how pipeline assets are read, activated and swapped, and what their renderer features and
 * the main light's shadow pass draw. A test builds or loads an asset, makes it active through
 * GraphicsSettings or QualitySettings, and steps a frame so that the pipeline takes it up.
 * MarkerFeature counts its creations and disposals and leaves a named marker in the recorded
 * commands. The drawing tests read those commands back as text lines, in order.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using TestSupport;
using static Engine.Tests.Rendering.RenderScene;
using static TestSupport.TestScene;

namespace Engine.Tests.Rendering;

public sealed class PipelineAssetTests : IDisposable
{
    private readonly EngineFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The first feature stores a nested settings object without its strength; the second names a
    /// type that does not exist. Together they cover partly stored settings and a feature that has
    /// to be skipped.
    /// </summary>
    private const string Json = """
        { "renderScale": 0.5, "supportsHDR": false, "shadowDistance": 20,
          "renderers": [ { "name": "Forward", "features": [
            { "type": "Engine.Tests.Rendering.MarkerFeature", "name": "Marks", "active": false,
              "settings": { "Event": 450, "marker": "_Stored", "settings": { "count": 7 } } },
            { "type": "No.Such.Feature", "name": "Gone" } ] } ] }
        """;

    [Fact]
    public void AStoredAsset_BuildsItsFeaturesWithTheirSettings_KeepingDefaultsNotStored()
    {
        PackagedResources.Provide("PipelineAsset/Test", System.Text.Encoding.UTF8.GetBytes(Json));

        var asset = RenderPipelineAsset.Load("PipelineAsset/Test")!;

        Assert.Equal((0.5f, false, 20f), (asset.renderScale, asset.supportsHDR, asset.shadowDistance));
        // Single shows that the unknown feature was left out of the list without costing the asset
        // its valid one.
        var feature = Assert.IsType<MarkerFeature>(Assert.Single(asset.renderers[0].rendererFeatures));
        // The stored number 450 must come back as the enum value BeforeRenderingTransparents.
        Assert.Equal(("Marks", false, RenderPassEvent.BeforeRenderingTransparents, "_Stored"), (feature.name, feature.isActive, feature.Event, feature.marker));
        // count is the stored 7, while strength is missing from the JSON and keeps the class's
        // default of 0.5.
        Assert.Equal((7, 0.5f), (feature.settings.count, feature.settings.strength));
        Assert.Contains(_f.log.TextsAt(LogLevel.Error), t => t.Contains("'No.Such.Feature' not found"));
        Assert.Same(feature, RendererFeatureOf(asset, "Marks"));
        // Unreadable text and a missing resource both give null instead of an exception, so
        // callers have to check the result.
        Assert.Null(RenderPipelineAsset.Parse("Broken", "{ not json"));
        Assert.Null(RenderPipelineAsset.Load("PipelineAsset/Missing"));
    }

    private static RendererFeature? RendererFeatureOf(RenderPipelineAsset asset, string name)
    {
        // RendererFeature.Load takes just a name, so the asset must be made active before the
        // search can find its features.
        GraphicsSettings.renderPipelineAsset = asset;
        return RendererFeature.Load(name);
    }

    [Fact]
    public void SwappingTheActiveAsset_DisposesTheOldFeatures_AndCreatesTheNewOnes_QualityLevelFirst()
    {
        Camera("Main");
        var first = new MarkerFeature();
        var second = new MarkerFeature();
        var perQuality = new MarkerFeature();
        GraphicsSettings.renderPipelineAsset = RenderPipelineAsset.WithOneRenderer("First", first);
        // Two frames, yet one creation is expected: a feature is set up when its asset becomes
        // active, not once per frame.
        _f.Step(frames: 2);
        Assert.Equal((1, 0), (first.creations, first.disposals));

        GraphicsSettings.renderPipelineAsset = RenderPipelineAsset.WithOneRenderer("Second", second);
        _f.Step();
        // The swap takes effect within one step: the old feature is disposed once and the new one
        // created once, so nothing it holds outlives its asset.
        Assert.Equal((1, 1, 1), (first.creations, first.disposals, second.creations));

        // GraphicsSettings still names "Second", but the quality level's asset goes before it, so
        // "Second" is retired and its feature disposed.
        QualitySettings.renderPipeline = RenderPipelineAsset.WithOneRenderer("Quality", perQuality);
        _f.Step();
        Assert.Equal("Quality", RenderPipeline.activeAsset!.name);
        Assert.Equal((1, 1), (second.disposals, perQuality.creations));
    }

    [Fact]
    public void AnInactiveFeature_AddsNoPasses()
    {
        Camera("Main");
        Cube("Box", Vector3.Zero);
        // The marker name is used by this feature alone, so its line in the recorded commands
        // tells whether the pass ran.
        var feature = new MarkerFeature { marker = "_Inactive" };
        feature.SetActive(false);
        GraphicsSettings.renderPipelineAsset = RenderPipelineAsset.WithOneRenderer("Test", feature);
        _f.Step();
        Assert.DoesNotContain("float _Inactive 1", Lines());
        // Switched on within the same active asset: the flag must be read again for the next
        // frame, without a swap.
        feature.SetActive(true);
        _f.Step();
        Assert.Contains("float _Inactive 1", Lines());
    }

    [Fact]
    public void MainLightShadows_DrawTheCastersIntoTheMap_AndSwitchTheKeyword_UnlessTheCameraDrawsNone()
    {
        var camera = Camera("Main");
        Sun(new Vector3(0.3f, -1, 0.2f));
        var caster = Cube("Caster", new Vector3(0, 1, 0));
        var ground = Cube("Ground", Vector3.Zero);
        // The ground stays visible to the camera but must not be drawn into the shadow map.
        ground.shadowCastingMode = ShadowCastingMode.Off;
        Cube("Away", new Vector3(0, 0, 500));

        _f.Step();

        var lines = CameraLines("Main");
        var map = lines.IndexOf("target _MainLightShadowmapTexture");
        // The clear has to follow directly on the target, before a caster is drawn, or depths from
        // an earlier frame would remain in the map.
        Assert.Equal("clear depth", lines[map + 1]);
        // Draws are picked by their pass's light mode, which separates the shadow map draws from
        // the camera's normal ones of the same boxes.
        var shadowDraws = Draws().Where(d => d.shaderPass!.lightMode == PipelineTags.shadowCaster).Select(d => d.renderer!.name);
        Assert.Equal(["Caster"], shadowDraws); // the ground casts nothing; the far box is beyond the shadow distance
        Assert.True(Shader.IsKeywordEnabled("_MAIN_LIGHT_SHADOWS"));
        Assert.Contains("texture _MainLightShadowmapTexture _MainLightShadowmapTexture", lines);

        camera.GetPipelineCameraData().renderShadows = false;
        _f.Step();
        Assert.DoesNotContain("target _MainLightShadowmapTexture", Lines());
        // The keyword is global and would stay on from the frame before; it must be switched off,
        // or shaders would go on sampling a map that is no longer drawn.
        Assert.False(Shader.IsKeywordEnabled("_MAIN_LIGHT_SHADOWS"));
    }
}
