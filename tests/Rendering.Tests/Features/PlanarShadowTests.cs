/*
 * Tests the planar shadow feature through the recorded frame: its pass sets five shader globals,
 * then draws the objects whose shader has the chosen light mode. Stage builds a scene with Hero on
 * layer 0 and Prop on the character layer, applies optional settings and installs the feature.
 * Settings reach the pass when the feature is created, so tests change them before installing it
 * or call Create again. The on/off switch is static and covers all cameras; the base class
 * restores it.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Renders.Features;
using static TestSupport.TestScene;

namespace Rendering.Tests.Features;

public sealed class PlanarShadowTests : FeatureStage
{
    /// <summary>
    /// The lines recorded under default settings, compared literally, so both their order and their
    /// number format count.
    /// </summary>
    private static readonly string[] Globals =
    [
        "vector _PlanarShadowColor 0 0 0 1",
        "float _PlanarShadowGroundHeight 0",
        "float _PlanarShadowClipping 1",
        "float _PlanarShadowCutoff 0.5",
        "vector _PlanarShadowDirection 0.7 1.7 1 0.6",
    ];

    private PlanarShadow Stage(Action<PlanarShadow.PlanarShadowSettings>? configure = null)
    {
        Camera();
        Sun(new Vector3(0.3f, -1, 0.2f));
        var material = Tagged("Test/Shadowed", "ForwardLit", "PlanarShadow");
        Cube("Hero", Vector3.Zero, material: material);
        Cube("Prop", new Vector3(2, 0, 0), material: material, layer: CharacterLayer);
        var feature = new PlanarShadow();
        configure?.Invoke(feature.settings);
        return Use(feature);
    }

    [Fact]
    public void ByDefault_ThePassRunsBeforePostProcessing_SettingItsGlobalsBeforeDrawingThePlanarShadowPass()
    {
        Stage();
        f.Step();

        var lines = CameraLines();
        var begin = lines.IndexOf("begin PlanarShadow");
        Assert.True(begin > lines.IndexOf("end DrawTransparentObjects"));
        // Eight lines are taken: five globals, two draws and the end marker. An extra command in
        // between shifts the list and fails the test.
        Assert.Equal([.. Globals, "draw Hero Test/Shadowed:PlanarShadow", "draw Prop Test/Shadowed:PlanarShadow", "end PlanarShadow"],
            lines.GetRange(begin + 1, Globals.Length + 3));
        Assert.Equal(0.5f, Shader.GetGlobalFloat("_PlanarShadowCutoff"));
        Assert.Equal(new Vector4(0.7f, 1.7f, 1.0f, 0.6f), Shader.GetGlobalVector("_PlanarShadowDirection"));
    }

    /// <summary>
    /// Null and empty differ: null selects the standard tags, so ForwardLit is drawn, while an
    /// empty name makes a tag that matches no pass here, so nothing is drawn though the globals are
    /// still set.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { "draw Hero Test/Shadowed:ForwardLit", "draw Prop Test/Shadowed:ForwardLit" })]
    [InlineData("", new string[0])]
    [InlineData("PlanarShadow", new[] { "draw Hero Test/Shadowed:PlanarShadow", "draw Prop Test/Shadowed:PlanarShadow" })]
    public void ThePassName_PicksTheTag_NullMeaningTheStandardOnes(string? passName, string[] draws)
    {
        var feature = Stage(s => s.filterSettings.PassName = passName);
        f.Step();
        var lines = CameraLines();
        var begin = lines.IndexOf("begin PlanarShadow");
        Assert.Equal([.. draws, "end PlanarShadow"], lines.GetRange(begin + 1 + Globals.Length, draws.Length + 1));
        Assert.Equal(passName == null ? PipelineTags.standard : [new ShaderTagId(passName)], feature.pass!.m_ShaderTagIdList);
    }

    [Fact]
    public void AnEventBeforeThePrePasses_IsRaisedTo150_InTheSettingsAndThePass()
    {
        // AfterRenderingShadows lies below the permitted minimum. The raised value is written back
        // to the settings too, so settings and pass show the same event.
        var feature = Stage(s => s.Event = RenderPassEvent.AfterRenderingShadows);
        f.Step();
        Assert.Equal(RenderPassEvent.BeforeRenderingPrePasses, feature.settings.Event);
        Assert.Equal(RenderPassEvent.BeforeRenderingPrePasses, feature.pass!.renderPassEvent);
        var lines = CameraLines();
        Assert.True(lines.IndexOf("begin PlanarShadow") > lines.IndexOf("end MainLightShadow")
            && lines.IndexOf("begin PlanarShadow") < lines.IndexOf("begin DrawOpaqueObjects"));
    }

    [Fact]
    public void SwitchedOff_NoCameraGetsThePass_AndTheGlobalsKeepTheirValues()
    {
        Stage();
        // A second camera shows that the static switch acts on more than the first one.
        Camera("Second").depth = 1;
        f.Step();
        PlanarShadow.PlanarShadowEnable = false;
        f.Step();
        Assert.DoesNotContain(Lines(), l => l.Contains("PlanarShadow"));
        Assert.Equal(1f, Shader.GetGlobalFloat("_PlanarShadowClipping"));
        Assert.Equal(new Vector4(0, 0, 0, 1), Shader.GetGlobalVector("_PlanarShadowColor"));
    }

    [Fact]
    public void StoredSettings_ChooseLayersByName_AndOverrideDepthAndStencil()
    {
        Stage();
        // The outer "settings" holds the feature's stored fields, and the inner one is its field
        // of that name. Enums may be given by number or by name: the 4 for depth reads as
        // LessEqual.
        var asset = RenderPipelineAsset.Parse("Stored", """
            { "renderers": [ { "features": [ { "type": "Renders.Features.PlanarShadow", "settings": { "settings": {
                "filterSettings": { "LayerMask": ["Character"] },
                "overrideDepthState": true, "enableWrite": false, "depthCompareFunction": 4,
                "stencilSettings": { "overrideStencilState": true, "stencilReference": 1, "stencilCompareFunction": "NotEqual",
                                     "passOperation": "Replace", "failOperation": "Keep", "zFailOperation": "Keep" },
                "planarShadowClipping": false } } } ] } ] }
            """)!;
        GraphicsSettings.renderPipelineAsset = asset;
        f.Step();

        // Hero has the same shader but is not on the layer "Character", so a single draw shows
        // that the mask was resolved from the name.
        var draw = Assert.Single(Graphics.lastFrame.commands.ToArray(), c => c.kind == RenderCommandKind.DrawMesh && c.shaderPass?.name == "PlanarShadow");
        Assert.Equal("Prop", draw.renderer!.name);
        var block = Graphics.lastFrame.stateBlocks[draw.stateBlock];
        Assert.Equal(RenderStateMask.Depth | RenderStateMask.Stencil, block.mask);
        Assert.Equal((false, CompareFunction.LessEqual), (block.depthState.writeEnabled, block.depthState.compareFunction));
        Assert.Equal(1, block.stencilReference);
        var s = block.stencilState;
        // The JSON gives no masks, so 255 is what they default to; the one compare function and
        // pass operation it does give apply to front and back faces alike.
        Assert.Equal((true, (byte)255, (byte)255), (s.enabled, s.readMask, s.writeMask));
        Assert.Equal((CompareFunction.NotEqual, CompareFunction.NotEqual, StencilOp.Replace, StencilOp.Replace),
            (s.compareFunctionFront, s.compareFunctionBack, s.passOperationFront, s.passOperationBack));
        Assert.Contains("float _PlanarShadowClipping 0", CameraLines());
    }

    [Fact]
    public void ChangedSettings_ReachThePassOnlyAtTheNextCreationStep()
    {
        var feature = Stage();
        f.Step();
        feature.settings.planarShadowColor = new Color(0.2f, 0.1f, 0, 0.5f);
        f.Step();
        // Globals[0] is the default colour: the edited one must not show until Create has run.
        Assert.Contains(Globals[0], CameraLines());

        feature.Create();
        f.Step();
        Assert.Contains("vector _PlanarShadowColor 0.2 0.1 0 0.5", CameraLines());
    }
}
