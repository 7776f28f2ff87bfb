/*
 * Bakes one colour lookup table per grading and tone mapping case on the GPU and compares it,
 * texel by texel, with a table computed on the CPU. The cases become features of a single
 * renderer, two frames are run, and the tables are read back while the window host is available.
 * The CPU side is built from the material found in the frame's own blit command. Cases, features,
 * settings and read-back tables share one index, so their order must stay the same.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Rendering.Tests.Features.ToneMapping;
using Renders.Features.ToneMapping;
using WindowTestSupport;

namespace Rendering.Tests.Window;

/// <summary>The LUTs the GPU bakes, read back and held against the tables worked out on the CPU.</summary>
public sealed class LutWindowTests(VirtualDisplay display) : WindowTest(display, 320, 240)
{
    private static readonly (ColorGradingMode grading, CustomTonemappingMode mode)[] Cases =
    [
        (ColorGradingMode.LowDynamicRange, CustomTonemappingMode.ACES),
        (ColorGradingMode.HighDynamicRange, CustomTonemappingMode.None),
        (ColorGradingMode.HighDynamicRange, CustomTonemappingMode.Neutral),
        (ColorGradingMode.HighDynamicRange, CustomTonemappingMode.ACES),
        (ColorGradingMode.HighDynamicRange, CustomTonemappingMode.Unreal),
    ];

    [Fact]
    public void TheGpuLut_MatchesTheCpuTable_ForEveryToneMappingMode()
    {
        // One feature per case in one renderer: every table is baked in the same frames.
        var features = string.Join(",", Cases.Select(c => $$"""
            { "type": "{{typeof(ModelToneMapping).FullName}}",
              "settings": { "settings": { "gradingMode": {{(int)c.grading}}, "customTonemappingMode": {{(int)c.mode}}, "lutSize": 16 } } }
            """));
        var asset = RenderPipelineAsset.Parse("ToneMapping", $$"""{ "renderers": [ { "features": [ {{features}} ] } ] }""")!;
        GraphicsSettings.renderPipelineAsset = asset;
        // The cast throws if the asset holds another feature type, and the order follows the
        // features in the JSON, hence Cases.
        var luts = asset.renderers[0].rendererFeatures.Cast<ModelToneMapping>().Select(f => f.settings).ToArray();
        new SceneObject("Main").AddComponent<Camera>();

        var gpu = new float[Cases.Length][];
        // The callback overwrites the arrays on each frame it is called for, so the comparison
        // uses the latest read.
        window.Run(frames: 2, frameDrawn: host =>
        {
            for (var i = 0; i < luts.Length; i++) gpu[i] = host.ReadPixels(luts[i].internalLut!.texture!)!;
        });

        for (var i = 0; i < Cases.Length; i++)
        {
            var (grading, mode) = Cases[i];
            var hdr = grading == ColorGradingMode.HighDynamicRange;
            var expected = new LutReference(BuilderMaterial(luts[i].internalLut!.texture!), hdr).Build();
            var table = gpu[i];
            Assert.True(table?.Length == expected.Length * 4, $"{grading} {mode}: no table read back");
            var worst = (over: 0f, at: -1);
            for (var t = 0; t < expected.Length; t++)
            {
                var e = expected[t];
                var g = new Vector3(table[t * 4], table[t * 4 + 1], table[t * 4 + 2]);
                // 8-bit steps for the low-range table, half-float steps (relative) for the high-range one.
                var allowed = 0.006f + 0.004f * MathF.Max(e.X, MathF.Max(e.Y, e.Z));
                var error = Vector3.Abs(g - e);
                // The error is expressed as a share of the allowance, so 1 is the limit. For a
                // brightest channel of 1 the allowance is 0.01, and an error of 0.005 gives 0.5.
                var over = MathF.Max(error.X, MathF.Max(error.Y, error.Z)) / allowed;
                if (over > worst.over) worst = (over, t);
            }
            // The message is built even when the check passes, so a table without any error, where
            // at is still -1, must not be used as an index. Rows are 256 texels wide, 16 slices of
            // 16, so texel 300 is reported as 44,1.
            Assert.True(worst.over <= 1f, worst.at < 0 ? "" : $"{grading} {mode}, texel {worst.at % 256},{worst.at / 256}: " +
                $"gpu ({table[worst.at * 4]}, {table[worst.at * 4 + 1]}, {table[worst.at * 4 + 2]}) cpu {expected[worst.at]}");
            // A tone-mapped table keeps even its brightest scene colour in display range; without a curve it goes far above.
            if (hdr) Assert.True(mode == CustomTonemappingMode.None ? expected[^1].X > 100f : expected[^1].X is > 0.9f and <= 1.0001f, $"{mode}: {expected[^1]}");
        }
    }

    /// <summary>
    /// Finds the blit that wrote this table in the last frame, so the table must be baked in that
    /// frame too. If none matches, the exception lists the frame's commands to show what ran
    /// instead.
    /// </summary>
    private static Material BuilderMaterial(RenderTexture lut)
    {
        foreach (var c in Graphics.lastFrame.commands)
            if (c.kind == RenderCommandKind.Blit && c.texture2 == lut) return c.material!;
        throw new Xunit.Sdk.XunitException(string.Join("\n", Graphics.lastFrame.Describe()));
    }
}
