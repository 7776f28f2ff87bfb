using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Engine.Window;
using Engine.Window.Tests;
using StbImageSharp;
using Rendering.Tests.Features.ToneMapping;
using Renders.Features.ToneMapping;
using TestSupport;

namespace Rendering.Tests.Window;

/// <summary>The LUTs the GPU bakes, read back and held against the tables worked out on the CPU.</summary>
public sealed class LutWindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private static readonly (ColorGradingMode grading, CustomTonemappingMode mode)[] Cases =
    [
        (ColorGradingMode.LowDynamicRange, CustomTonemappingMode.ACES),
        (ColorGradingMode.HighDynamicRange, CustomTonemappingMode.None),
        (ColorGradingMode.HighDynamicRange, CustomTonemappingMode.Neutral),
        (ColorGradingMode.HighDynamicRange, CustomTonemappingMode.ACES),
        (ColorGradingMode.HighDynamicRange, CustomTonemappingMode.Unreal),
    ];

    private readonly EngineFixture _f = new();

    public LutWindowTests(VirtualDisplay display) =>
        Assert.True(DisplayCheck.IsAvailable(out var reason), $"display {display.name}: {reason}");

    public void Dispose()
    {
        _f.Dispose();
        Screen.SetSize(1280, 720);
    }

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
        var luts = asset.renderers[0].rendererFeatures.Cast<ModelToneMapping>().Select(f => f.settings).ToArray();
        new SceneObject("Main").AddComponent<Camera>();

        var gpu = new float[Cases.Length][];
        var host = new WindowHost(_f.world, new WindowOptions { width = 320, height = 240, frames = 2, hidden = true });
        host.frameDrawn += () =>
        {
            for (var i = 0; i < luts.Length; i++) gpu[i] = host.ReadPixels(luts[i].internalLut!.texture!)!;
        };
        var ran = host.Run();
        Assert.True(ran == 2, $"{ran} frames: " + string.Join("\n", _f.log.TextsAt(LogLevel.Error)));
        Assert.DoesNotContain(_f.log.TextsAt(LogLevel.Error), t => t.Contains("does not compile") || t.Contains("GPU texture"));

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
                var over = MathF.Max(error.X, MathF.Max(error.Y, error.Z)) / allowed;
                if (over > worst.over) worst = (over, t);
            }
            Assert.True(worst.over <= 1f, worst.at < 0 ? "" : $"{grading} {mode}, texel {worst.at % 256},{worst.at / 256}: " +
                $"gpu ({table[worst.at * 4]}, {table[worst.at * 4 + 1]}, {table[worst.at * 4 + 2]}) cpu {expected[worst.at]}");
            // A tone-mapped table keeps even its brightest scene colour in display range; without a curve it goes far above.
            if (hdr) Assert.True(mode == CustomTonemappingMode.None ? expected[^1].X > 100f : expected[^1].X is > 0.9f and <= 1.0001f, $"{mode}: {expected[^1]}");
        }
    }

    [Fact]
    public void TheModelShader_LooksItsColourUpInTheLut()
    {
        var asset = RenderPipelineAsset.Parse("ToneMapping", $$"""
            { "renderers": [ { "features": [ { "type": "{{typeof(ModelToneMapping).FullName}}", "settings": { "settings": { "customTonemappingMode": "ACES" } } } ] } ] }
            """)!;
        GraphicsSettings.renderPipelineAsset = asset;
        var lut = ((ModelToneMapping)asset.renderers[0].rendererFeatures[0]).settings;
        RenderSettings.ambientLight = new Color(0.8f, 0.8f, 0.8f, 1f); // no light and no rim: the colour is albedo x ambient
        var camera = new SceneObject("Main").AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 0, -6);
        camera.clearFlags = CameraClearFlags.SolidColor;
        Material Flat(Shader shader)
        {
            var m = new Material(shader);
            m.SetColor("_BaseColor", new Color(0.9f, 0.6f, 0.3f, 1f));
            m.SetColor("_RimColor", new Color(0, 0, 0, 1));
            return m;
        }
        var graded = Box("Graded", new Vector3(-1.2f, 0, 0), Flat(StageContent.Shader("model.shader")));
        var plain = Box("Plain", new Vector3(1.2f, 0, 0), Flat(StageContent.Shader("stage.shader")));

        var shot = Path.Combine(_f.dataPath, "shots", "model.png");
        var ran = new WindowHost(_f.world, new WindowOptions { width = 320, height = 240, frames = 2, screenshotPath = shot, hidden = true }).Run();
        Assert.True(ran == 2, $"{ran} frames: " + string.Join("\n", _f.log.TextsAt(LogLevel.Error)));
        Assert.DoesNotContain(_f.log.TextsAt(LogLevel.Error), t => t.Contains("does not compile"));
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);

        var table = new LutReference(BuilderMaterial(lut.internalLut!.texture!), hdr: true).Build();
        var before = Pixel(img, camera, plain.transform.position);
        var expected = Lookup(table, 32, before);
        var after = Pixel(img, camera, graded.transform.position);
        Assert.True(Vector3.Distance(expected, after) < 0.04f, $"graded {after}, expected {expected} from {before}");
        Assert.True(before.X - after.X > 0.08f, $"ACES darkens {before} to {after}");
    }

    private static MeshRenderer Box(string name, Vector3 position, Material material)
    {
        var o = new SceneObject(name);
        o.transform.position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = MeshPrimitives.Cube();
        r.sharedMaterial = material;
        return r;
    }

    private static Vector3 Pixel(ImageResult img, Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        var i = ((img.Height - 1 - (int)p.Y) * img.Width + (int)p.X) * 4;
        return new Vector3(img.Data[i], img.Data[i + 1], img.Data[i + 2]) / 255f;
    }

    /// <summary>The table read as the model shader reads it: log-encoded colour in, trilinear between texels.</summary>
    private static Vector3 Lookup(Vector3[] table, int size, Vector3 colour)
    {
        static float Encode(float v) => Math.Clamp(MathF.Log2(64f * MathF.Max(v, 0f) + 1f) / 14f, 0f, 1f);
        var at = new Vector3(Encode(colour.X), Encode(colour.Y), Encode(colour.Z)) * (size - 1);
        var i0 = new[] { (int)at.X, (int)at.Y, (int)at.Z }.Select(v => Math.Min(v, size - 2)).ToArray();
        var f = at - new Vector3(i0[0], i0[1], i0[2]);
        Vector3 T(int r, int g, int b) => table[(i0[1] + g) * size * size + (i0[2] + b) * size + i0[0] + r];
        Vector3 Row(int g, int b) => Vector3.Lerp(T(0, g, b), T(1, g, b), f.X);
        Vector3 Slice(int b) => Vector3.Lerp(Row(0, b), Row(1, b), f.Y);
        return Vector3.Lerp(Slice(0), Slice(1), f.Z);
    }

    private static Material BuilderMaterial(RenderTexture lut)
    {
        foreach (var c in Graphics.lastFrame.commands)
            if (c.kind == RenderCommandKind.Blit && c.texture2 == lut) return c.material!;
        throw new Xunit.Sdk.XunitException(string.Join("\n", Graphics.lastFrame.Describe()));
    }
}
