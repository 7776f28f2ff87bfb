/*
 * Runs the shadow-mask feature on small scenes and judges it by the recorded frame text, the
 * render targets and the global shader state. A test calls Stage to build a camera, a sun and a
 * configured feature, adds cubes if it needs them, then steps the fixture and reads the result.
 * Settings have to be in place before the frame runs, so they go through the callback of Stage.
 * The keyword, the screen size and the feature switch are static state that outlives a single
 * frame, which is why tests check them both after a frame and in its trace.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Renders.Features.SSSShadow;
using static TestSupport.TestScene;

namespace Rendering.Tests.Features;

public sealed class SSSShadowTests : FeatureStage
{
    /// <summary>
    /// Looked up in two places: the recorded "keyword ... on/off" lines, which show when it
    /// changed, and Shader.IsKeywordEnabled, which shows only the state left after the frame.
    /// </summary>
    private const string Keyword = "_SSSSHADOW";
    /// <summary>
    /// Filled by Stage, so it is null until a test has called it. It is kept so that a test can
    /// take away the light or its shadows after a good first frame.
    /// </summary>
    private Light _sun = null!;

    /// <summary>
    /// Applies the callback after the defaults, so a test can override any of them, and before Use,
    /// so the feature is installed with its final settings.
    /// </summary>
    private SSSShadowFeature Stage(Action<SSSShadowFeature.RenderObjectsSettings>? configure = null)
    {
        Camera();
        _sun = Sun(new Vector3(0.3f, -1, 0.2f));
        var feature = new SSSShadowFeature();
        // Minus one has every bit set and so lets every layer through. With the mask left at its
        // default the feature draws no object, as the second half of the override material test
        // shows.
        feature.settings.filterSettings.LayerMask = -1;
        // The order of the two passes matters: the first blur blit is expected to use Vertical and
        // the second Horizontal.
        feature.settings.blurMaterial = Tagged("Test/Blur", "Vertical", "Horizontal");
        configure?.Invoke(feature.settings);
        return Use(feature);
    }

    /// <summary>
    /// The screen size is static, so the size set by the target test would otherwise carry over
    /// into later tests.
    /// </summary>
    public override void Dispose()
    {
        Screen.SetSize(1280, 720);
        base.Dispose();
    }

    /// <summary>
    /// The division drops the fraction: 1366 / 4 is 341.5 and gives 341, while 768 / 4 gives
    /// exactly 192.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 3, 640, 360)]
    [InlineData(1366, 768, 4, 341, 192)]
    [InlineData(800, 600, 1, 800, 600)]
    [InlineData(800, 600, 0, 800, 600)] // below the settings' range: full size, not a division by zero
    public void TheThreeTargets_AreTheCameraSizeDividedByDownSample(int width, int height, int downSample, int w, int h)
    {
        Screen.SetSize(width, height);
        var pass = Stage(s => s.downSample = downSample);
        // The second frame is there for the allocation count: it must still be 1 afterwards, which
        // shows that an unchanged size reuses the targets.
        f.Step(frames: 2);
        var p = pass.pass!;
        var targets = new[] { p.m_DestinationColor!, p.m_DestinationColorCopy!, p.m_DestinationDepth! };
        Assert.Equal([("_CustomColorHandle", 0), ("_CustomColorCopyHandle", 0), ("_CustomDepthHandle", 16)],
            targets.Select(t => (t.name, t.texture!.descriptor.depthBufferBits)));
        Assert.All(targets, t => Assert.Equal((w, h, 1, FilterMode.Point, WrapMode.Clamp), (t.texture!.width, t.texture.height, t.allocations, t.texture.filterMode, t.texture.wrapMode)));

        // Halving the screen changes the wanted size, for example from 640 x 360 to 320 x 180 at a
        // factor of 3. The same handles must then allocate once more, taking the count from 1 to
        // 2.
        Screen.SetSize(width / 2, height / 2);
        f.Step();
        Assert.All(targets, t => Assert.Equal(2, t.allocations));
    }

    [Fact]
    public void ThePass_ClearsWhite_DrawsTheMask_ThenBlursThereAndBack_AndPublishesIt()
    {
        var feature = Stage(s => { s.blurradius = 2.5f; s.iterationV = 3; s.iterationH = 4; });
        Cube("Hero", Vector3.Zero);
        f.Step();

        var lines = CameraLines();
        // Cutting the trace at the camera line proves that the keyword was set before the camera
        // began, not somewhere during its passes.
        Assert.Contains($"keyword {Keyword} on", Lines().TakeWhile(l => l != "camera Main"));
        var target = lines.IndexOf("target _CustomColorHandle depth _CustomDepthHandle");
        // IndexOf gives -1 for a missing line, so a frame without the target line fails here,
        // because -1 is not greater than any index.
        Assert.True(target > lines.IndexOf("end DrawOpaqueObjects") && target < lines.IndexOf("begin DrawTransparentObjects"));
        Assert.Equal("clear color depth stencil", lines[target + 1]);
        // The trace line names what is cleared but not the colour, so the colour is taken from the
        // raw command.
        var clear = Graphics.lastFrame.commands.ToArray().First(c => c.kind == RenderCommandKind.Clear && c.color == Color.white);
        Assert.Equal(1f, clear.color.a);
        // The slice starts two lines after the target line, past the clear, and holds exactly
        // eleven lines. The exact match also fixes the order: the mask is drawn, blurred into the
        // copy and blurred back, so the result ends in _CustomColorHandle and that target is the
        // one published.
        Assert.Equal(
        [
            "draw Hero Hall/Lit:ForwardLit",
            "begin RenderObjectsFeature",
            "texture _SSHSTex _CustomColorHandle",
            "float _SSHSBlurRadius 2.5",
            "float _SSHSIterationVertical 3",
            "float _SSHSIterationHorizontal 4",
            "blit _CustomColorHandle -> _CustomColorCopyHandle Test/Blur:Vertical",
            "texture _SSHSTex _CustomColorCopyHandle",
            "blit _CustomColorCopyHandle -> _CustomColorHandle Test/Blur:Horizontal",
            "texture _SSSSTex _CustomColorHandle",
            "end RenderObjectsFeature",
        ], lines.GetRange(target + 2, 11));
        Assert.Same(feature.pass!.m_DestinationColor!.texture, Shader.GetGlobalTexture("_SSSSTex"));
    }

    /// <summary>
    /// The first frame must turn the keyword on, so that the later "off" is a real change and not
    /// just the starting state. One condition is then removed per case.
    /// </summary>
    [Theory]
    [InlineData("switch")]
    [InlineData("no light")]
    [InlineData("no shadows")]
    public void WithoutTheSwitch_AMainLight_OrItsShadows_TheKeywordIsOffAndNoPassIsAdded(string missing)
    {
        Stage();
        f.Step();
        Assert.True(Shader.IsKeywordEnabled(Keyword));
        switch (missing)
        {
            case "switch": SSSShadowFeature.SSSShadowFeatureEnable = false; break;
            case "no light": _sun.enabled = false; break;
            case "no shadows": _sun.shadows = LightShadows.None; break;
        }
        f.Step();
        Assert.False(Shader.IsKeywordEnabled(Keyword));
        Assert.Contains($"keyword {Keyword} off", Lines());
        Assert.DoesNotContain(Lines(), l => l.Contains("_CustomColorHandle"));
    }

    /// <summary>
    /// The second camera has the higher depth and renders last, so its "off" is also the state left
    /// after the frame.
    /// </summary>
    [Fact]
    public void TheKeyword_FollowsEachCamera_OnForOneWithShadows_OffForOneWithout()
    {
        Stage();
        var second = Camera("Second");
        second.depth = 1;
        second.GetPipelineCameraData().renderShadows = false;
        f.Step();
        var lines = Lines();
        var main = lines.IndexOf("camera Main");
        var next = lines.IndexOf("camera Second");
        // LastIndexOf searches backwards from the camera line. A result of exactly one line
        // earlier means the keyword is decided directly before that camera and not inherited from
        // the one before.
        Assert.Equal(main - 1, lines.LastIndexOf($"keyword {Keyword} on", main));
        Assert.Equal(next - 1, lines.LastIndexOf($"keyword {Keyword} off", next));
        Assert.DoesNotContain("target _CustomColorHandle depth _CustomDepthHandle", CameraLines("Second"));
        Assert.False(Shader.IsKeywordEnabled(Keyword));
    }

    /// <summary>
    /// Null and an empty array both fall back to the three default tags, while given names replace
    /// the defaults instead of adding to them.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { "DefaultUnlit", "ForwardLit", "ForwardOnly" })]
    [InlineData(new string[0], new[] { "DefaultUnlit", "ForwardLit", "ForwardOnly" })]
    [InlineData(new[] { "Mask", "ForwardLit" }, new[] { "Mask", "ForwardLit" })]
    public void PassNames_AreTheTagsDrawn_InOrder(string[]? names, string[] tags)
    {
        var feature = Stage(s => s.filterSettings.PassNames = names);
        // The material lists ForwardLit before Mask, the reverse of the third case. Draws in the
        // order Mask, ForwardLit therefore show that the tag list sets the order, not the
        // material.
        Cube("Hero", Vector3.Zero, material: Tagged("Test/Skin", "ForwardLit", "Mask"));
        f.Step();
        Assert.Equal(tags, feature.pass!.m_ShaderTagIdList.Select(t => t.name));
        var lines = CameraLines();
        // Keeps only the draws between the mask target and the start of the blur, because the same
        // cube is also drawn by the camera's own passes.
        var draws = lines.Skip(lines.IndexOf("target _CustomColorHandle depth _CustomDepthHandle")).TakeWhile(l => l != "begin RenderObjectsFeature").Where(l => l.StartsWith("draw "));
        Assert.Equal(tags.Where(t => t is "Mask" or "ForwardLit").Select(t => $"draw Hero Test/Skin:{t}"), draws);
    }

    [Theory]
    [InlineData(RenderToRTRenderQueueType.Opaque, new[] { "Near", "Far" })]
    [InlineData(RenderToRTRenderQueueType.Transparent, new[] { "FarGlass", "NearGlass" })]
    public void TheQueueType_PicksQueuesAndSorting(RenderToRTRenderQueueType type, string[] drawn)
    {
        var feature = Stage(s => s.filterSettings.RenderQueueType = type);
        // 2501 is the first queue of the transparent range, just past the opaque end at 2500, so
        // it tests the border between the two.
        var glass = new Material(Shader.Find(BuiltInShaders.LitName)) { renderQueue = 2501 };
        Cube("Far", new Vector3(0, 0, 6));
        Cube("NearGlass", new Vector3(1, 0, -2), material: glass);
        Cube("Near", new Vector3(0, 0, -2));
        Cube("FarGlass", new Vector3(1, 0, 6), material: glass);
        f.Step();
        var lines = CameraLines();
        // A draw line reads "draw Name Shader:Pass", so the second word is the object name. Opaque
        // objects are expected near to far and transparent ones far to near, although the cubes
        // are created in mixed order.
        var draws = lines.Skip(lines.IndexOf("target _CustomColorHandle depth _CustomDepthHandle")).TakeWhile(l => l != "begin RenderObjectsFeature")
            .Where(l => l.StartsWith("draw ")).Select(l => l.Split(' ')[1]);
        Assert.Equal(drawn, draws);
        var expected = type == RenderToRTRenderQueueType.Transparent ? new RenderQueueRange(2501, 5000) : new RenderQueueRange(0, 2500);
        Assert.Equal(expected, feature.pass!.m_FilteringSettings.renderQueueRange);
    }

    [Fact]
    public void AnOverrideMaterial_DrawsEveryObject_AndTheDefaultLayerMaskDrawsNothing()
    {
        var mask = Tagged("Test/Mask", "Mask");
        Stage(s => s.overrideMaterial = mask);
        Cube("Hero", Vector3.Zero);
        f.Step();
        Assert.Contains("draw Hero Test/Mask:Mask", CameraLines());

        // The nested initializer changes only the blur material of the feature's existing settings
        // object, so the layer mask keeps its default. The blur then starts directly after the
        // clear, with no draw between them.
        var feature = new SSSShadowFeature { settings = { blurMaterial = mask } };
        Use(feature);
        f.Step();
        var lines = CameraLines();
        var target = lines.IndexOf("target _CustomColorHandle depth _CustomDepthHandle");
        Assert.Equal(["clear color depth stencil", "begin RenderObjectsFeature"], lines.GetRange(target + 1, 2));
    }

    /// <summary>
    /// The raised event must show in the settings object as well as in the pass, so the caller's
    /// own value is overwritten.
    /// </summary>
    [Fact]
    public void AnEventBeforeThePrePasses_IsRaisedTo150()
    {
        var feature = Stage(s => s.Event = RenderPassEvent.AfterRenderingShadows);
        f.Step();
        Assert.Equal(RenderPassEvent.BeforeRenderingPrePasses, feature.settings.Event);
        Assert.Equal(RenderPassEvent.BeforeRenderingPrePasses, feature.pass!.renderPassEvent);
    }

    [Fact]
    public void Disposal_TurnsTheKeywordOff_AndReleasesOnlyWhatWasMade()
    {
        var unused = new SSSShadowFeature();
        unused.Create();
        unused.Dispose(); // no target made yet: nothing to release

        var feature = Stage();
        f.Step();
        // The texture is held directly because the handle lets go of it on release: the last
        // assertion finds null there.
        var first = feature.pass!.m_DestinationColor!.texture!;
        feature.Create(); // the hall code applying changed settings
        Assert.True(first.isDisposed);
        f.Step();
        var color = feature.pass!.m_DestinationColor!.texture!;
        Assert.True(Shader.IsKeywordEnabled(Keyword));
        // Replacing the pipeline asset is what disposes of the feature here; the test does not
        // call Dispose on it.
        GraphicsSettings.renderPipelineAsset = RenderPipelineAsset.builtInDefault;
        f.Step();
        Assert.False(Shader.IsKeywordEnabled(Keyword));
        Assert.True(color.isDisposed);
        Assert.Null(feature.pass.m_DestinationColor.texture);
    }
}
