/*
 * Loads the three quality-level pipeline assets and checks the shadow features stored in them, so
 * that a changed asset or a setting that no longer reads as expected is noticed. Resolution falls
 * from High to Low, and the lowest asset carries no SSSShadowFeature.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Renders.Features;
using Renders.Features.SSSShadow;

namespace Rendering.Tests.Features;

public sealed class PackagedPipelineAssetTests : FeatureStage
{
    /// <summary>
    /// Single makes this throw when the feature is missing or listed twice across the asset's
    /// renderers.
    /// </summary>
    private static T Feature<T>(RenderPipelineAsset asset) where T : RendererFeature =>
        asset.renderers.SelectMany(r => r.rendererFeatures).OfType<T>().Single();

    [Fact]
    public void TheHallsAssets_CarryTheShadowFeatures_LighterFromHighToLow()
    {
        // The names are part of the asset paths and must match them as spelled, "HightQuality"
        // included; their order fixes the indices used below.
        var assets = new[] { "HightQuality", "MediumQuality", "LowQuality" }.Select(q => RenderPipelineAsset.Load($"PipelineAsset/MainRP-{q}_Tamdel")!).ToArray();

        Assert.Equal([ShadowResolution.High, ShadowResolution.Medium, ShadowResolution.Low], assets.Select(a => Feature<HighQualityShadowFeature>(a).ShadowResolution));
        Assert.All(assets, a => Assert.Equal(1 << CharacterLayer, Feature<HighQualityShadowFeature>(a).LayerMask.value));
        var planar = Feature<PlanarShadow>(assets[0]).settings;
        Assert.Equal(new Vector4(0.603f, 0.753f, -0.264f, 0.6f), planar.planarShadowDirection);
        Assert.Equal(RenderPassEvent.BeforeRenderingPostProcessing, planar.Event);
        Assert.Equal([2, 3], assets.Take(2).Select(a => Feature<SSSShadowFeature>(a).settings.downSample));
        Assert.Equal(1 << CharacterLayer, Feature<SSSShadowFeature>(assets[0]).settings.filterSettings.LayerMask.value);
        Assert.Empty(assets[2].renderers.SelectMany(r => r.rendererFeatures).OfType<SSSShadowFeature>()); // no main-light shadows there
        Assert.Empty(f.log.TextsAt(LogLevel.Error).Concat(f.log.TextsAt(LogLevel.Warning)));
    }
}
