using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Engine.Window;
using Engine.Window.Tests;
using Rendering.Tests.Features.ToneMapping;
using Renders.Features.ToneMapping;
using TestSupport;

namespace Rendering.Tests.Window;

/// <summary>The LUT the GPU bakes, read back and held against the table worked out on the CPU.</summary>
public sealed class LutWindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly EngineFixture _f = new();

    public LutWindowTests(VirtualDisplay display) =>
        Assert.True(DisplayCheck.IsAvailable(out var reason), $"display {display.name}: {reason}");

    public void Dispose()
    {
        _f.Dispose();
        Screen.SetSize(1280, 720);
    }

    [Theory]
    [InlineData(ColorGradingMode.LowDynamicRange, CustomTonemappingMode.ACES)]
    [InlineData(ColorGradingMode.HighDynamicRange, CustomTonemappingMode.None)]
    [InlineData(ColorGradingMode.HighDynamicRange, CustomTonemappingMode.Neutral)]
    [InlineData(ColorGradingMode.HighDynamicRange, CustomTonemappingMode.ACES)]
    [InlineData(ColorGradingMode.HighDynamicRange, CustomTonemappingMode.Unreal)]
    public void TheGpuLut_MatchesTheCpuTable(ColorGradingMode grading, CustomTonemappingMode mode)
    {
        var asset = RenderPipelineAsset.Parse("ToneMapping", $$"""
            { "renderers": [ { "features": [ { "type": "{{typeof(ModelToneMapping).FullName}}",
              "settings": { "settings": { "gradingMode": {{(int)grading}}, "customTonemappingMode": {{(int)mode}}, "lutSize": 16 } } } ] } ] }
            """)!;
        GraphicsSettings.renderPipelineAsset = asset;
        var feature = (ModelToneMapping)asset.renderers[0].rendererFeatures[0];
        new SceneObject("Main").AddComponent<Camera>();

        float[]? gpu = null;
        var host = new WindowHost(_f.world, new WindowOptions { width = 320, height = 240, frames = 2, hidden = true });
        host.frameDrawn += () => gpu = host.ReadPixels(feature.settings.internalLut!.texture!);
        Assert.Equal(2, host.Run());
        Assert.DoesNotContain(_f.log.TextsAt(LogLevel.Error), t => t.Contains("does not compile") || t.Contains("GPU texture"));

        var material = BuilderMaterial();
        var expected = new LutReference(material, grading == ColorGradingMode.HighDynamicRange).Build();
        Assert.NotNull(gpu);
        Assert.Equal(expected.Length * 4, gpu.Length);
        var worst = (error: 0f, at: -1);
        for (var i = 0; i < expected.Length; i++)
        {
            var e = expected[i];
            var g = new Vector3(gpu[i * 4], gpu[i * 4 + 1], gpu[i * 4 + 2]);
            // 8-bit steps for the low-range table, half-float steps (relative) for the high-range one.
            var allowed = 0.006f + 0.004f * MathF.Max(e.X, MathF.Max(e.Y, e.Z));
            var error = Vector3.Abs(g - e);
            var over = MathF.Max(error.X, MathF.Max(error.Y, error.Z)) / allowed;
            if (over > worst.error) worst = (over, i);
        }
        Assert.True(worst.error <= 1f, worst.at < 0 ? "" :
            $"texel {worst.at % 256},{worst.at / 256}: gpu ({gpu[worst.at * 4]}, {gpu[worst.at * 4 + 1]}, {gpu[worst.at * 4 + 2]}) cpu {expected[worst.at]}");
        // The curve did something: the brightest texel of a tone-mapped table stays in display range.
        if (mode != CustomTonemappingMode.None && grading == ColorGradingMode.HighDynamicRange)
            Assert.InRange(expected[^1].X, 0.9f, 1.0001f);
    }

    private static Material BuilderMaterial()
    {
        foreach (var c in Graphics.lastFrame.commands)
            if (c.kind == RenderCommandKind.Blit && c.texture2?.name == ModelToneMapping.LutName) return c.material!;
        throw new Xunit.Sdk.XunitException(string.Join("\n", Graphics.lastFrame.Describe()));
    }
}
