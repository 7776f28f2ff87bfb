/*
 * Steps small scenes through the render pipeline and checks the recorded frame through text lines,
 * draw entries and global shader state. A test places cameras, cubes and lights with static
 * helpers, often installs a pipeline asset with its own features, calls _f.Step and then reads
 * Lines, CameraLines or Draws. A feature's passes exist only once a step has created them, so
 * tests that adjust a pass step, change it and step again. Settings, pools and shader globals are
 * static, so they are shared state that must be set before the step they should affect.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using TestSupport;
using static Engine.Tests.Rendering.RenderScene;
using static TestSupport.TestScene;

namespace Engine.Tests.Rendering;

public sealed class PipelineRecordingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each fact and each theory
    /// row runs on its own fixture.
    /// </summary>
    private readonly EngineFixture _f = new();

    public void Dispose()
    {
        // The pool is static and outlives the test, so it is emptied here while the fixture still
        // exists.
        RenderTexturePool.shared.Clear();
        _f.Dispose();
    }

    /// <summary>
    /// Installs an asset with one renderer that holds the features in the order given. With no
    /// features the result is null, whatever the return type says.
    /// </summary>
    private static MarkerFeature UseFeatures(params MarkerFeature[] features)
    {
        GraphicsSettings.renderPipelineAsset = RenderPipelineAsset.WithOneRenderer("Test", features);
        return features.FirstOrDefault()!;
    }

    [Fact]
    public void Cameras_DrawByDepth_AndOverlaysFollowTheirBase_IntoItsTarget()
    {
        var late = Camera("Late", depth: 5);
        var main = Camera("Main", depth: -1);
        // The lowest depth in the scene: sorted like a base camera, this one would draw first, so
        // its place after Main can only come from the stack.
        var overlay = Camera("Overlay", depth: -50);
        overlay.GetPipelineCameraData().renderType = CameraRenderType.Overlay;
        var disabledOverlay = Camera("DisabledOverlay");
        disabledOverlay.GetPipelineCameraData().renderType = CameraRenderType.Overlay;
        disabledOverlay.enabled = false;
        var stack = main.GetPipelineCameraData().cameraStack!;
        stack.AddRange([null, late, disabledOverlay, overlay]); // empty, not an overlay, disabled: all skipped
        Cube("Box", Vector3.Zero);

        _f.Step();

        var lines = Lines();
        var order = lines.Where(l => l.StartsWith("camera ")).ToList();
        // Main (-1) comes before Late (5). Late shows up once, so its entry in Main's stack
        // neither draws it there nor costs it its own turn.
        Assert.Equal(["camera Main", "camera Overlay", "camera Late"], order);
        var overlayLines = CameraLines("Overlay");
        Assert.Contains("clear depth stencil", overlayLines);        // overlays keep the base's colour
        Assert.DoesNotContain(overlayLines, l => l.StartsWith("target ")); // already drawing into the base's target
        Assert.Contains("clear color depth stencil", CameraLines("Main"));
        // The base's intermediate target reaches the screen once its whole stack has drawn.
        var blit = lines.IndexOf("blit _CameraColorTexture -> screen Hidden/Blit:Blit");
        // A missing blit has index -1 and fails the first comparison.
        Assert.True(blit > lines.IndexOf("end camera Overlay") && blit < lines.IndexOf("camera Late"));
        // One cube seen by two cameras. The scene has no light, so no shadow draws add to the
        // count.
        Assert.Equal(2, Draws("Main").Count + Draws("Overlay").Count);
    }

    [Fact]
    public void Passes_RunInEventOrder_StableForEqualEvents_AroundThePipelinesOwnSteps()
    {
        Camera("Main");
        Sun(new Vector3(0, -1, 0.3f));
        Cube("Box", Vector3.Zero);
        // Listed out of event order, so the expected sequence can only come from sorting by event.
        // The two AfterRenderingOpaques features keep their list order, A before B, only if that
        // sort is stable.
        var features = new[]
        {
            new MarkerFeature { marker = "_Transparents", Event = RenderPassEvent.BeforeRenderingTransparents },
            new MarkerFeature { marker = "_AfterOpaquesA", Event = RenderPassEvent.AfterRenderingOpaques },
            new MarkerFeature { marker = "_PrePasses", Event = RenderPassEvent.BeforeRenderingPrePasses },
            new MarkerFeature { marker = "_AfterOpaquesB", Event = RenderPassEvent.AfterRenderingOpaques },
            new MarkerFeature { marker = "_Shadows", Event = RenderPassEvent.AfterRenderingShadows },
            new MarkerFeature { marker = "_Post", Event = RenderPassEvent.BeforeRenderingPostProcessing },
            new MarkerFeature { marker = "_Opaques", Event = RenderPassEvent.BeforeRenderingOpaques },
        };
        UseFeatures(features);

        _f.Step();

        // Keeps the marker lines and the starts of three built-in steps. The " 1" ending leaves
        // out the zero each marker writes at clean-up, and the second word is the name: "float
        // _Post 1" gives "_Post", "begin DrawOpaqueObjects" gives "DrawOpaqueObjects".
        var steps = CameraLines("Main").Where(l => l.StartsWith("float _") && l.EndsWith(" 1") || l is "begin MainLightShadow" or "begin DrawOpaqueObjects" or "begin DrawTransparentObjects")
            .Select(l => l.Split(' ')[1]).ToList();
        Assert.Equal(["MainLightShadow", "_Shadows", "_PrePasses", "_Opaques", "DrawOpaqueObjects", "_AfterOpaquesA", "_AfterOpaquesB",
            "_Transparents", "DrawTransparentObjects", "_Post"], steps);
        // Each pass's camera clean-up runs once, after every pass of the camera.
        var lines = CameraLines("Main");
        Assert.True(lines.IndexOf("float _Post 0") > lines.IndexOf("begin DrawTransparentObjects"));
        Assert.All(features, f => Assert.Equal(1, f.passes[0].cleanups));
        // Execute set this global to 1 and OnCameraCleanup set it back to 0, so the frame ends
        // with the clean-up's value.
        Assert.Equal(0f, Shader.GetGlobalFloat("_Post"));
    }

    [Fact]
    public void APassGlobal_IsRecordedBeforeItsDraw_AndAPassWithItsOwnTarget_IsFollowedByTheCameraTarget()
    {
        Camera("Main");
        Cube("Box", Vector3.Zero);
        var feature = new TargetFeature();
        GraphicsSettings.renderPipelineAsset = RenderPipelineAsset.WithOneRenderer("Test", feature);

        _f.Step();

        var lines = CameraLines("Main");
        var own = lines.IndexOf("target Mask");
        Assert.True(own >= 0, string.Join("\n", lines));
        // ConfigureClear asked for colour only, so the line right after the bind must name neither
        // depth nor stencil.
        Assert.Equal("clear color", lines[own + 1]);
        var opaque = lines.IndexOf("begin DrawOpaqueObjects");
        // The search starts at the pass's own target because the camera's target may also be bound
        // earlier. Without a later bind the result is -1, which falls outside the range below.
        var rebound = lines.FindIndex(own, l => l == "target _CameraColorTexture");
        Assert.InRange(rebound, own + 1, opaque); // the pipeline binds the camera's target again before its next step
        Assert.Same(feature.mask!.texture, Shader.GetGlobalTexture("_MaskTex"));
    }

    /// <summary>
    /// Queues one pass that draws into a texture of its own and publishes it as a global. The
    /// feature, not the pass, holds the handle, so the test can compare it with the global after
    /// the frame.
    /// </summary>
    private sealed class TargetFeature : RendererFeature
    {
        public RenderTextureHandle? mask;
        private TargetPass? _pass;
        public override void Create() => _pass = new TargetPass(this) { renderPassEvent = RenderPassEvent.BeforeRenderingOpaques };
        public override void AddRenderPasses(PipelineRenderer renderer, RenderingData renderingData) => renderer.EnqueuePass(_pass!);

        private sealed class TargetPass(TargetFeature owner) : RenderPass
        {
            public override void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor)
            {
                // Passed by ref so that the allocated handle lands in the owner's field. Configure
                // must have run before Execute, which reads that field.
                RenderTextureHandle.ReAllocateIfNeeded(ref owner.mask, new RenderTextureDescriptor(64, 64), name: "Mask");
                ConfigureTarget(owner.mask);
                // The test expects this as "clear color" straight after "target Mask".
                ConfigureClear(ClearFlag.Color, Color.white);
            }

            public override void Execute(RenderContext context, RenderingData renderingData)
            {
                var cmd = CommandBufferPool.Get();
                cmd.SetGlobalTexture("_MaskTex", owner.mask);
                context.ExecuteCommandBuffer(cmd);
                CommandBufferPool.Release(cmd);
            }
        }
    }

    [Fact]
    public void Culling_TakesRenderersInTheFrustumOnTheCamerasLayers_ThatAreEnabledAndActive()
    {
        var camera = Camera("Main");
        // 1 << 3 is 8, so the mask holds each layer bit except that of layer 3, where WrongLayer
        // sits.
        camera.cullingMask = ~(1 << 3);
        var seen = Cube("Seen", Vector3.Zero);
        var behind = Cube("Behind", new Vector3(0, 0, -30));
        var wrongLayer = Cube("WrongLayer", Vector3.Zero, layer: 3);
        var off = Cube("Off", Vector3.Zero);
        off.enabled = false;
        var inactive = Cube("Inactive", Vector3.Zero);
        inactive.sceneObject.SetActive(false);
        var edge = Cube("Edge", new Vector3(6.5f, 1, 0)); // its box pokes into the view

        _f.Step();

        // Sorting by name gives Edge, Seen and reversing gives Seen, Edge, whatever the draw order
        // was. The check is therefore on which cubes draw, and that each draws once.
        Assert.Equal(["Seen", "Edge"], Draws().Select(d => d.renderer!.name).Order().Reverse());
        Assert.True(seen.isVisible);
        // Culling also has to report its result on the renderers themselves, not just leave them
        // out of the draws.
        Assert.False(behind.isVisible || wrongLayer.isVisible || off.isVisible || inactive.isVisible);
        Assert.True(edge.isVisible);
    }

    [Fact]
    public void Opaques_DrawFrontToBackByQueue_TransparentsBackToFront()
    {
        // From z = -10 the distances along z are 18 for Far, 6 for Near, 4 for NearestCutout, 7
        // for GlassNear and 15 for GlassFar.
        Camera("Main", position: new Vector3(0, 0, -10));
        Cube("Far", new Vector3(0, 0, 8));
        Cube("Near", new Vector3(0, 0, -4));
        var cutout = Lit();
        // The cutout is the closest cube yet is expected after Far, because the render queue is
        // compared before distance.
        cutout.renderQueue = RenderQueue.AlphaTest;
        Cube("NearestCutout", new Vector3(0, 0, -6), cutout);
        Cube("GlassNear", new Vector3(1, 0, -3), Transparent());
        Cube("GlassFar", new Vector3(1, 0, 5), Transparent());

        _f.Step();

        // Far was created before Near and GlassNear before GlassFar, so creation order alone would
        // fail in both groups.
        Assert.Equal(["Near", "Far", "NearestCutout", "GlassFar", "GlassNear"], Draws().Select(d => d.renderer!.name));
    }

    [Fact]
    public void ARenderStateBlock_TravelsWithItsDraws_AndOnlyWithThem()
    {
        Camera("Main");
        Cube("Box", Vector3.Zero);
        var feature = new MarkerFeature { marker = "_Stencilled" };
        UseFeatures(feature);
        _f.Step(); // creates the feature's pass
        // The mask names the parts of the state that the block replaces. The depth and stencil
        // values below count because both flags are set.
        var block = new RenderStateBlock(RenderStateMask.Depth | RenderStateMask.Stencil)
        {
            depthState = new DepthState(false, CompareFunction.LessEqual),
            stencilState = new StencilState(true, 255, 255, CompareFunction.Equal, StencilOp.IncrementSaturate),
            stencilReference = 0,
        };
        // Set on the pass object made in the first step, so the test relies on the second step
        // using that same pass again. MarkerPass.Execute hands the block to DrawRenderers.
        feature.passes[0].block = block;

        _f.Step();

        var draws = Draws();
        Assert.Equal(2, draws.Count);
        Assert.Equal(-1, draws[0].stateBlock); // the opaque draw keeps the shader's state
        // stateBlock is an index into the frame's list of blocks, with -1 for a draw that has
        // none.
        var recorded = Graphics.lastFrame.stateBlocks[draws[1].stateBlock];
        Assert.Equal(RenderStateMask.Depth | RenderStateMask.Stencil, recorded.mask);
        Assert.False(recorded.depthState.writeEnabled);
        // The stencil state was built from one compare function and one operation. One is read
        // from the back face and the other from the front, so both faces must have been filled in.
        Assert.Equal(CompareFunction.Equal, recorded.stencilState.compareFunctionBack);
        Assert.Equal(StencilOp.IncrementSaturate, recorded.stencilState.passOperationFront);
    }

    [Fact]
    public void CommandBuffers_ComeBackFromThePool_SoFramesStopMakingThem()
    {
        Camera("Main");
        Cube("Box", Vector3.Zero);
        Sun(Vector3.UnitZ);
        UseFeatures(new MarkerFeature());
        // These frames let the pool grow to what a frame needs; the count taken next is the level
        // that five more frames must not raise.
        _f.Step(frames: 3);
        var made = CommandBufferPool.created;

        _f.Step(frames: 5);

        Assert.Equal(made, CommandBufferPool.created);
        var cmd = CommandBufferPool.Get("x");
        // The pipeline has used pooled buffers by now, so a buffer must come out of the pool with
        // its old commands gone.
        Assert.Equal(0, cmd.sizeInCommands);
        CommandBufferPool.Release(cmd);
        // The second release is deliberate. It must log one warning and must not store the buffer
        // twice, or the two Get calls at the end would return the same object.
        CommandBufferPool.Release(cmd);
        Assert.Single(_f.log.TextsAt(LogLevel.Warning), t => t.StartsWith("[CommandBufferPool]"));
        Assert.NotSame(CommandBufferPool.Get(), CommandBufferPool.Get());
    }

    [Fact]
    public void EachCamera_IsAnnounced_AndACameraRenderedOnRequest_DrawsInsideWithoutAnnouncement()
    {
        var main = Camera("Main");
        // The handler below looks for this tag, so the mirror is drawn for Main's announcement and
        // not again for Overlay's.
        main.sceneObject.tag = "ActorModelCamera";
        var overlay = Camera("Overlay");
        overlay.GetPipelineCameraData().renderType = CameraRenderType.Overlay;
        main.GetPipelineCameraData().cameraStack!.Add(overlay);
        var mirror = Camera("Mirror");
        mirror.enabled = false; // draws only when asked
        mirror.targetTexture = RenderTexture.GetTemporary(128, 64, 16);
        mirror.targetTexture.name = "Reflection";
        Cube("Box", Vector3.Zero);
        var announced = new List<string>();
        RenderPipeline.beginCameraRendering += (context, camera) =>
        {
            announced.Add(camera.name);
            if (camera.sceneObject.tag == "ActorModelCamera") RenderPipeline.RenderSingleCamera(context, mirror);
        };

        _f.Step();

        // Mirror is drawn but missing here, so RenderSingleCamera raises no announcement. If it
        // did, the list would have a third name.
        Assert.Equal(["Main", "Overlay"], announced);
        var lines = Lines();
        // Main is announced before its own recording starts, which puts the nested Mirror first.
        Assert.Equal(["camera Mirror", "camera Main", "camera Overlay"], lines.Where(l => l.StartsWith("camera ")));
        Assert.Equal("target Reflection", CameraLines("Mirror").First(l => l.StartsWith("target")));
        // The nested render bound another target, and Main must still begin with its own.
        Assert.Equal("target _CameraColorTexture", CameraLines("Main").First(l => l.StartsWith("target")));

    }

    [Fact]
    public void ACamerasData_PicksItsRenderer_AndItsDepthAndOpaqueTextures_OverThePipelines()
    {
        // This renderer has index 0 and is the default; the one added below has index 1.
        var asset = RenderPipelineAsset.WithOneRenderer("Two", new MarkerFeature { marker = "_First" });
        var second = new PipelineRendererData();
        second.rendererFeatures.Add(new MarkerFeature { marker = "_Second" });
        asset.renderers.Add(second);
        // The asset turns the depth texture on for its cameras. Other reverses this and asks for
        // the opaque texture instead, so each override is tested against the opposite pipeline
        // setting.
        asset.supportsCameraDepthTexture = true;
        GraphicsSettings.renderPipelineAsset = asset;
        Camera("Main");
        var data = Camera("Other", depth: 1).GetPipelineCameraData();
        data.SetRenderer(1);
        data.requiresDepthOption = CameraOverrideOption.Off;
        data.requiresColorOption = CameraOverrideOption.On;
        Camera("Unknown", depth: 2).GetPipelineCameraData().SetRenderer(7); // out of range: the default renderer
        Cube("Box", Vector3.Zero);

        _f.Step();

        var main = CameraLines("Main");
        var other = CameraLines("Other");
        // Each marker shows which renderer ran: Main and Unknown must use index 0 and not index 1,
        // as far as the tuple checks them.
        Assert.Equal((true, false, true), (main.Contains("float _First 1"), main.Contains("float _Second 1"), CameraLines("Unknown").Contains("float _First 1")));
        Assert.Equal((false, true), (other.Contains("float _First 1"), other.Contains("float _Second 1")));
        // The pipeline's depth texture: drawn with the depth-only pass before the opaques, then published.
        var depth = main.IndexOf("target _CameraDepthTexture");
        // The lower bound of 0 makes a missing depth target, index -1, fail.
        Assert.InRange(depth, 0, main.IndexOf("begin DrawOpaqueObjects"));
        // Takes the first draw after the depth target is bound, so an earlier shadow draw could
        // not be mistaken for it.
        Assert.Equal("draw Box Hall/Lit:DepthOnly", main[main.FindIndex(depth, l => l.StartsWith("draw "))]);
        Assert.Contains("texture _CameraDepthTexture _CameraDepthTexture", main);
        Assert.DoesNotContain(main, l => l.Contains("_CameraOpaqueTexture"));
        // The camera's own choice: no depth texture, and the opaque picture copied between opaques and transparents.
        Assert.DoesNotContain(other, l => l.Contains("_CameraDepthTexture"));
        var copy = other.IndexOf("blit _CameraColorTexture -> _CameraOpaqueTexture Hidden/Blit:Blit");
        Assert.InRange(copy, other.IndexOf("end DrawOpaqueObjects"), other.IndexOf("begin DrawTransparentObjects"));
        // The copy, its publication and the return to the camera's target must be adjacent lines,
        // since the transparents draw next and may read the copy.
        Assert.Equal("texture _CameraOpaqueTexture _CameraOpaqueTexture", other[copy + 1]);
        Assert.Equal("target _CameraColorTexture", other[copy + 2]); // back to the camera's own target
    }

    [Fact]
    public void TheMainLight_IsTheBrightestDirectionalOne_AndEachCameraPublishesItWithTheFog()
    {
        var camera = Camera("Main");
        var lights = new LightsFeature();
        GraphicsSettings.renderPipelineAsset = RenderPipelineAsset.WithOneRenderer("Lights", lights);
        // A dim sun that comes first in the list, so picking the first directional light would
        // give the wrong answer.
        Sun(Vector3.UnitZ).intensity = 0.5f;
        var lamp = Sun(Vector3.UnitZ);
        lamp.type = LightType.Point;
        // Brighter than the suns but a point light, so intensity alone must not decide. The
        // disabled sun below, at 5, tests the same for lights that are off.
        lamp.intensity = 9;
        var main = Sun(Vector3.Normalize(new Vector3(0, -1, 1)));
        main.color = new Color(1, 0.5f, 0);
        main.intensity = 2;
        var off = Sun(Vector3.UnitZ);
        off.intensity = 5;
        off.enabled = false;
        RenderSettings.fog = true;
        (RenderSettings.fogStartDistance, RenderSettings.fogEndDistance) = (5, 50);

        _f.Step();

        // Three lights are visible: the dim sun at 0, the lamp at 1 and the main sun at 2. The
        // disabled one is not counted.
        Assert.Equal((3, 2), (lights.visible, lights.main));
        // Colour times intensity: (1, 0.5, 0) times 2 gives (2, 1, 0), with alpha at 1.
        Assert.Equal(new Color(2, 1, 0, 1), Shader.GetGlobalColor(Shader.PropertyToID("_MainLightColor")));
        var toLight = Shader.GetGlobalVector("_MainLightPosition");
        // The published vector points towards the light, so it is the negated direction: (0,
        // -0.707, 0.707) becomes (0, 0.707, -0.707), with w at 0.
        Assert.True(Vector4.Distance(new Vector4(0, MathF.Sqrt(0.5f), -MathF.Sqrt(0.5f), 0), toLight) < 1e-4f, $"{toLight}");
        Assert.True(Shader.IsKeywordEnabled("_FOG"));
        Assert.Equal(new Vector4(5, 50, 0, 0), Shader.GetGlobalVector("_FogParams"));
        var lines = CameraLines("Main");
        Assert.True(lines.IndexOf("keyword _FOG on") < lines.FindIndex(l => l.StartsWith("draw ")));

        RenderSettings.fog = false;
        main.enabled = false;
        camera.GetPipelineCameraData().renderShadows = false;
        _f.Step();
        Assert.Equal(0, lights.main); // the dim sun now
        Assert.False(Shader.IsKeywordEnabled("_FOG"));
    }

    private sealed class LightsFeature : RendererFeature
    {
        /// <summary>
        /// Only main starts at -2, which is no list index, so a 0 or 2 in the test must have come
        /// from AddRenderPasses.
        /// </summary>
        public int visible, main = -2;
        public override void Create() { }

        /// <summary>
        /// Queues no pass and just copies the light data. Each camera that asks overwrites the
        /// values, so they belong to the last one.
        /// </summary>
        public override void AddRenderPasses(PipelineRenderer renderer, RenderingData renderingData) =>
            (visible, main) = (renderingData.lightData.visibleLights.Count, renderingData.lightData.mainLightIndex);
    }

    [Fact]
    public void Draws_LeaveOutOtherRenderingLayers_ShadowOnlyRenderersAndPassesSwitchedOff()
    {
        Camera("Main");
        Sun(new Vector3(0.3f, -1, 0.2f));
        Cube("Plain", Vector3.Zero);
        Cube("Ghost", new Vector3(2, 0, 0)).shadowCastingMode = ShadowCastingMode.ShadowsOnly;
        // The mask is a set of bits: 2 has only the second bit set, the same one that the
        // feature's pass filters on later.
        Cube("Tagged", new Vector3(-2, 0, 0)).renderingLayerMask = 2;
        // This changes the material itself, so the expected shadow list holds only if the other
        // cubes do not share it.
        Cube("NoCaster", new Vector3(0, 2, 0)).sharedMaterial!.SetShaderPassEnabled("ShadowCaster", false);
        // Running after the transparents puts the feature's draw behind those of the opaque step,
        // which lets the test split the forward list by position.
        var feature = new MarkerFeature { marker = "_Layer2", Event = RenderPassEvent.AfterRenderingTransparents };
        UseFeatures(feature);
        _f.Step(); // creates the feature's pass
        feature.passes[0].renderingLayers = 2;

        _f.Step();

        string[] Drawn(string tag) => [.. Draws().Where(d => d.shaderPass!.lightMode.name == tag).Select(d => d.renderer!.name).Order()];
        Assert.Equal(["Ghost", "Plain", "Tagged"], Drawn("ShadowCaster"));
        var forward = Draws().Where(d => d.shaderPass!.lightMode.name == "ForwardLit").Select(d => d.renderer!.name).ToList();
        // The first three forward draws come from the opaque step and are sorted because their
        // order is not under test. Ghost is absent, as it only casts shadows.
        Assert.Equal(["NoCaster", "Plain", "Tagged"], forward[..3].Order());
        Assert.Equal(["Tagged"], forward[3..]); // the feature's draw takes rendering layer 2 only
    }

    [Fact]
    public void AScreenCamera_DrawsInHalfFloats_OnlyWhenIt_ThePipelineAndTheDeviceAllowThem()
    {
        var camera = Camera("Main");
        var asset = GraphicsSettings.renderPipelineAsset = RenderPipelineAsset.WithOneRenderer("Hdr");
        // Renders a frame and returns the format of the first _CameraColorTexture bound in it. It
        // throws if none was bound, so a missing target cannot pass for a format.
        GraphicsFormat Drawn()
        {
            _f.Step();
            foreach (var c in Graphics.lastFrame.commands)
                if (c.kind == RenderCommandKind.SetRenderTarget && c.texture is RenderTexture { name: "_CameraColorTexture" } t) return t.graphicsFormat;
            throw new InvalidOperationException("no camera target");
        }

        // With camera, pipeline and device all allowing it, half floats are used. Each later case
        // takes away one of the three after restoring the one before, so each is shown to be
        // enough to fall back.
        Assert.Equal(GraphicsFormat.R16G16B16A16_SFloat, Drawn());
        camera.allowHDR = false;
        Assert.Equal(GraphicsFormat.R8G8B8A8_UNorm, Drawn());
        camera.allowHDR = true;
        asset.supportsHDR = false;
        Assert.Equal(GraphicsFormat.R8G8B8A8_UNorm, Drawn());
        asset.supportsHDR = true;
        // Leaves the device with one supported format while camera and pipeline both still allow
        // HDR.
        GraphicsDevice.SetSupportedFormats(GraphicsFormat.R8G8B8A8_UNorm);
        Assert.Equal(GraphicsFormat.R8G8B8A8_UNorm, Drawn());
    }

    [Fact]
    public void ThePipelinesObjectSteps_DrawTheThreeStandardTags_AndNoOther()
    {
        Camera("Main");
        // The test shaders borrow their sources from this pass, so they differ from each other
        // only in name and tag.
        var unlit = Shader.Find(BuiltInShaders.UnlitName)!.subShaders[0].passes[0];
        Shader Tagged(string tag)
        {
            var tags = new Dictionary<string, string> { ["LightMode"] = tag };
            return new Shader("Test/" + tag, [], [], [new SubShader(100, tags, [new ShaderPass(tag, tags, PassRenderState.Default, unlit.vertexSource, unlit.fragmentSource)])]);
        }
        // Each cube is named after its tag, so the names of the drawn renderers tell which tags
        // the steps accept.
        foreach (var tag in new[] { "ForwardOnly", "ForwardLit", "DefaultUnlit", "SomethingElse" })
            Cube(tag, Vector3.Zero, new Material(Tagged(tag)));
        Cube("Untagged", Vector3.Zero, new Material(Shader.Find(BuiltInShaders.UnlitName)));
        Cube("GlassForwardOnly", Vector3.Zero, new Material(Tagged("ForwardOnly")) { renderQueue = RenderQueue.Transparent });

        _f.Step();

        // SomethingElse must be missing. The names are sorted because the order among the tags is
        // not under test.
        Assert.Equal(["DefaultUnlit", "ForwardLit", "ForwardOnly", "Untagged"], Draws().Take(4).Select(d => d.renderer!.name).Order());
        // The same ForwardOnly tag in the transparent queue is left to the transparent step, hence
        // the fifth and last draw.
        Assert.Equal(["GlassForwardOnly"], Draws().Skip(4).Select(d => d.renderer!.name));
    }

    [Theory]
    [InlineData(CameraClearFlags.Skybox, "clear color depth stencil", true)]
    [InlineData(CameraClearFlags.SolidColor, "clear color depth stencil", false)]
    [InlineData(CameraClearFlags.Depth, "clear depth stencil", false)]
    [InlineData(CameraClearFlags.Nothing, null, false)]
    public void ABaseCameraClears_AsItsFlagsSay_AndDrawsTheBackgroundOnlyForTheSky(CameraClearFlags flags, string? clear, bool background)
    {
        Camera("Main").clearFlags = flags;
        Cube("Box", Vector3.Zero);

        _f.Step();

        var lines = CameraLines("Main");
        // For CameraClearFlags.Nothing the expected value is null, which FirstOrDefault gives when
        // no clear line exists.
        Assert.Equal(clear, lines.FirstOrDefault(l => l.StartsWith("clear")));
        var sky = lines.IndexOf("draw Quad Hidden/Background:DefaultUnlit");
        // Without a background the index is -1, which is not past the end of the opaques, so the
        // expression is false. For the sky it must lie between opaques and transparents.
        Assert.Equal(background, sky > lines.IndexOf("end DrawOpaqueObjects") && sky < lines.IndexOf("begin DrawTransparentObjects"));
    }

    /// <summary>
    /// Each row pairs a change with the second camera's draws as "tag mesh material", sorted.
    /// Unchanged, the box would give "ForwardLit Cube Grey" and "ShadowCaster Cube Grey". The keys
    /// must match the switch in the test, since an unknown key changes nothing there.
    /// </summary>
    public static TheoryData<string, string[]> ChangesWhileRecording => new()
    {
        { "disabled", [] },
        { "inactive", [] },
        { "layer", [] },
        { "no shadows", ["ForwardLit Cube Grey"] },
        { "rendering layers", ["ShadowCaster Cube Grey"] },
        { "mesh", ["ForwardLit Sphere Grey", "ShadowCaster Sphere Grey"] },
        { "materials", ["ForwardLit Cube Red", "ShadowCaster Cube Red"] },
    };

    [Theory]
    [MemberData(nameof(ChangesWhileRecording))]
    public void AChangeMadeWhileOneCameraRecords_ReachesTheNextCamerasCullingShadowsAndDraws(string change, string[] secondDraws)
    {
        Camera("First");
        // Depth 1 makes this camera record after First, and its mask lacks layer 3, so the "layer"
        // change hides the box from it alone.
        Camera("Second", depth: 1).cullingMask = ~(1 << 3);
        Sun(new Vector3(0, -1, 0.3f));
        var box = Cube("Box", Vector3.Zero, new Material(Shader.Find(BuiltInShaders.LitName)) { name = "Grey" });
        var sphere = MeshPrimitives.Sphere(0.5f);
        sphere.name = "Sphere";
        GraphicsSettings.renderPipelineAsset = RenderPipelineAsset.WithOneRenderer("Test", new CallbackFeature(camera =>
        {
            // The callback runs for both cameras; returning here means the change is made once,
            // while First records.
            if (camera.name != "First") return;
            switch (change)
            {
                case "disabled": box.enabled = false; break;
                case "inactive": box.sceneObject.SetActive(false); break;
                case "layer": box.sceneObject.layer = 3; break;
                case "no shadows": box.shadowCastingMode = ShadowCastingMode.Off; break;
                // A mask of 0 shares no bit with any filter, so the forward draw goes, yet the row
                // still expects the shadow draw.
                case "rendering layers": box.renderingLayerMask = 0; break;
                case "mesh": box.mesh = sphere; break;
                case "materials": box.sharedMaterials = [new Material(Shader.Find(BuiltInShaders.LitName)) { name = "Red" }]; break;
            }
        }));

        _f.Step();

        Assert.Equal(secondDraws, Draws("Second").Select(d => $"{d.shaderPass!.lightMode.name} {d.mesh!.name} {d.material!.name}").Order());
        Assert.NotEmpty(Draws("First")); // culled before the change
    }

    /// <summary>Runs a callback when it is asked for its passes (after the camera's culling), queues none.</summary>
    private sealed class CallbackFeature(Action<Camera> callback) : RendererFeature
    {
        public override void Create() { }
        public override void AddRenderPasses(PipelineRenderer renderer, RenderingData renderingData) => callback(renderingData.cameraData.camera);
    }

    [Fact]
    public void ACameraAskedToDrawOnItsOwnFromInsideAPass_IsRefused_AndTheCameraBeingRecordedGoesOn()
    {
        Camera("Main");
        var mirror = Camera("Mirror");
        mirror.enabled = false;
        Cube("Box", Vector3.Zero);
        var feature = new MarkerFeature { marker = "_Inside" };
        UseFeatures(feature);
        // Creates the pass, so that the callback can be attached to it below.
        _f.Step();
        // MarkerPass.Execute calls this in the middle of Main's recording, which is where a
        // separate camera render must be refused.
        feature.passes[0].during = context => RenderPipeline.RenderSingleCamera(context, mirror);

        _f.Step(frames: 2);

        Assert.Equal(["camera Main"], Lines().Where(l => l.StartsWith("camera ")));
        var lines = CameraLines("Main");
        // Main's later steps still get recorded after the refused call.
        Assert.True(lines.IndexOf("float _Inside 1") < lines.IndexOf("begin DrawTransparentObjects"));
        // The call is refused in both frames, but the warning is expected only once.
        Assert.Single(_f.log.TextsAt(LogLevel.Warning), t => t.Contains("'Mirror' cannot be drawn on its own while 'Main' records"));
    }

    [Fact]
    public void FailingFeaturesAndPasses_AreLoggedOnce_AndTheRestOfTheFrameDraws()
    {
        Camera("Main");
        Cube("Box", Vector3.Zero);
        // Each word selects the place where one FailingFeature throws and also appears in its
        // message, "broken" plus the word.
        string[] steps = ["creation", "add-passes", "execute", "clean-up"];
        // The good feature comes last, so it draws only if none of the failures before it ends the
        // frame.
        GraphicsSettings.renderPipelineAsset = RenderPipelineAsset.WithOneRenderer("Failing",
            [.. steps.Select(s => new FailingFeature(s)), new MarkerFeature { marker = "_Good", Event = RenderPassEvent.AfterRenderingTransparents }]);

        // Over three frames a failure that is repeated per frame would show up as extra errors in
        // the exact count below.
        _f.Step(frames: 3);

        var lines = CameraLines("Main");
        Assert.Contains("float _Good 1", lines);
        Assert.Equal(["Box", "Box"], Draws().Select(d => d.renderer!.name)); // the opaque step's draw and the good feature's
        var errors = _f.log.TextsAt(LogLevel.Error);
        Assert.Equal(steps.Length, errors.Count);
        Assert.All(steps, s => Assert.Single(errors, e => e.Contains($"broken {s}")));
    }

    private sealed class FailingFeature(string step) : RendererFeature
    {
        /// <summary>
        /// Stays null when creation throws. The test allows no second error from that feature in
        /// later steps.
        /// </summary>
        private Pass? _pass;

        public override void Create()
        {
            if (step == "creation") throw new InvalidOperationException("broken creation");
            _pass = new Pass(step) { renderPassEvent = RenderPassEvent.AfterRenderingOpaques };
        }

        public override void AddRenderPasses(PipelineRenderer renderer, RenderingData renderingData)
        {
            if (step == "add-passes") throw new InvalidOperationException("broken add-passes");
            renderer.EnqueuePass(_pass!);
        }

        /// <summary>
        /// Throws in Execute or in clean-up when its step says so; for the other steps it runs and
        /// records nothing.
        /// </summary>
        private sealed class Pass(string step) : RenderPass
        {
            public override void Execute(RenderContext context, RenderingData renderingData)
            {
                if (step == "execute") throw new InvalidOperationException("broken execute");
            }

            public override void OnCameraCleanup(CommandBuffer cmd)
            {
                if (step == "clean-up") throw new InvalidOperationException("broken clean-up");
            }
        }
    }
}
