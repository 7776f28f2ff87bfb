/*
 * Tests the fur feature by the commands it records: one base draw, then one more draw per density
 * step, each preceded by its "_FUR_OFFSET". FurryBox builds the scene and UseFur installs the
 * feature from JSON; a step then renders, and FurSteps picks the relevant lines out of the last
 * frame. Pass reaches the feature's private pass, for a density the settings do not allow and for
 * checking the event.
 */
using System.Numerics;
using System.Reflection;
using Engine;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Renders.Features.Fur;
using TestSupport;

namespace Rendering.Tests.Features;

public sealed class FurRenderFeatureTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static FurRenderFeature UseFur(string settings)
    {
        // The type name comes from the class itself, so the JSON follows a rename. Settings go
        // through the parser for stored assets, which also fills private fields such as
        // meshDensity.
        var asset = RenderPipelineAsset.Parse("Fur", $$"""
            { "renderers": [ { "features": [ { "type": "{{typeof(FurRenderFeature).FullName}}", "name": "Fur", "settings": {{settings}} } ] } ] }
            """)!;
        GraphicsSettings.renderPipelineAsset = asset;
        return (FurRenderFeature)asset.renderers[0].rendererFeatures[0];
    }

    /// <summary>A camera looking at a box whose shader has the two fur passes.</summary>
    internal static void FurryBox()
    {
        Shader.Register(ShaderDefinition.Parse("""
            { "name": "Test/Fur", "subShaders": [ { "passes": [
              { "tags": { "LightMode": "FurBasePass" }, "vertex": "v", "fragment": "f" },
              { "tags": { "LightMode": "FurAddPass" }, "vertex": "v", "fragment": "f" } ] } ] }
            """, include: null));
        var camera = new SceneObject("Main").AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 0, -5);
        var box = new SceneObject("Box").AddComponent<MeshRenderer>();
        box.mesh = MeshPrimitives.Cube();
        box.sharedMaterial = new Material(Shader.Find("Test/Fur"));
    }

    /// <summary>Within the fur pass's sample: each "_FUR_OFFSET" value and each draw, in order.</summary>
    private static List<string> FurSteps()
    {
        var lines = Graphics.lastFrame.Describe();
        var start = lines.IndexOf("begin FurPassSampler");
        var end = lines.IndexOf("end FurPassSampler");
        // A missing marker gives -1; failing here prints the whole frame instead of a bare range
        // error from GetRange.
        Assert.True(start >= 0 && end > start, string.Join("\n", lines));
        return lines.GetRange(start + 1, end - start - 1).Where(l => l.StartsWith("float _FUR_OFFSET") || l.StartsWith("draw ")).ToList();
    }

    /// <summary>
    /// For a density n the shell offsets are i / n for i from 0 to n - 1, so 4 gives 0, 0.25, 0.5
    /// and 0.75, and 1 is not reached. Zero or less leaves only the base draw at 20.
    /// </summary>
    public static TheoryData<int, string[]> Densities => new()
    {
        { 0, ["float _FUR_OFFSET 20", "draw Box Test/Fur:FurBasePass"] },
        { -3, ["float _FUR_OFFSET 20", "draw Box Test/Fur:FurBasePass"] },
        { 4, ["float _FUR_OFFSET 20", "draw Box Test/Fur:FurBasePass",
              "float _FUR_OFFSET 0", "draw Box Test/Fur:FurAddPass", "float _FUR_OFFSET 0.25", "draw Box Test/Fur:FurAddPass",
              "float _FUR_OFFSET 0.5", "draw Box Test/Fur:FurAddPass", "float _FUR_OFFSET 0.75", "draw Box Test/Fur:FurAddPass"] },
    };

    [Theory]
    [MemberData(nameof(Densities))]
    public void TheBaseIsDrawnAt20_ThenOneShellPerDensityStep_EachOffsetBeforeItsDraw(int density, string[] expected)
    {
        FurryBox();
        // For a negative density the settings get 0; the real value goes to the pass through
        // Setup, after the first step.
        var feature = UseFur($$"""{ "meshDensity": {{(density < 0 ? 0 : density)}} }""");
        _f.Step();
        if (density < 0) Pass(feature).Setup(feature, density); // outside the editor's range

        _f.Step();

        Assert.Equal(expected, FurSteps());
        Assert.Equal(RenderPassEvent.BeforeRenderingTransparents, Pass(feature).renderPassEvent);
        // The global keeps the last value written: 20 when no shell was drawn, otherwise the last
        // offset, (4 - 1) / 4 = 0.75 for density 4.
        Assert.Equal(density <= 0 ? 20f : (density - 1f) / density, Shader.GetGlobalFloat("_FUR_OFFSET"));
    }

    [Fact]
    public void ADensityChangedAfterCreation_ReachesThePassOnlyThroughANewCreationOrSetup()
    {
        FurryBox();
        var feature = UseFur("""{ "meshDensity": 2, "Event": "AfterRenderingOpaques" }""");
        _f.Step();
        // Writing the field alone must not alter the pass: the next frame still has 2 shells, and
        // 8 appear only after Create has run.
        typeof(FurRenderFeature).GetField("meshDensity", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(feature, 8);

        _f.Step();
        Assert.Equal(2, FurSteps().Count(l => l.EndsWith("FurAddPass")));
        Assert.Equal(RenderPassEvent.AfterRenderingOpaques, Pass(feature).renderPassEvent);

        feature.Create();
        _f.Step();
        Assert.Equal(8, FurSteps().Count(l => l.EndsWith("FurAddPass")));
    }

    private static FurRenderFeature.FurPass Pass(FurRenderFeature feature) =>
        (FurRenderFeature.FurPass)typeof(FurRenderFeature).GetField("m_ScriptablePass", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(feature)!;
}
