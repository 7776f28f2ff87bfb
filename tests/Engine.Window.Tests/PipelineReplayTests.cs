/*
 * Builds small scenes in code, runs them through a window host and checks the pixels, GPU meshes,
 * shader programs and log texts that come out. Most tests place their objects with the helpers,
 * call window.Run and read the returned picture with At, for a world point seen through a camera,
 * or with Pixel, for a place on the screen. Where something must be seen or changed between
 * frames, a frameDrawn callback does it. The pipeline asset, the fog and the supported formats are
 * static settings, so a test sets them before the frame that is to use them.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using WindowTestSupport;
using static TestSupport.TestScene;
using static WindowTestSupport.TestWindow;

namespace Engine.Window.Tests;

/// <summary>What the GPU makes of recorded frames: relations between pixels at projected world points, never golden images.</summary>
public sealed class PipelineReplayTests(VirtualDisplay display) : WindowTest(display, 640, 480)
{
    /// <summary>
    /// A missing scale means one, as Vector3.One is not a constant and cannot be a default value.
    /// The material is assigned as the shared one, so objects given the same instance draw with the
    /// same settings.
    /// </summary>
    private static MeshRenderer Object(string name, Mesh mesh, Vector3 position, Material material, int layer = 0, Vector3? scale = null)
    {
        var o = new SceneObject(name) { layer = layer };
        o.transform.position = position;
        o.transform.localScale = scale ?? Vector3.One;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = material;
        return r;
    }

    /// <summary>
    /// Makes a new material on each call, so a test can set more properties on one without touching
    /// the others. Only the base colour is set here.
    /// </summary>
    private static Material Colored(string shader, Color color)
    {
        var m = new Material(Shader.Find(shader));
        m.SetColor("_BaseColor", color);
        return m;
    }

    /// <summary>
    /// Looks from (0, 4, -8) along (0, -4, 8), so the world origin lies in the middle of the view.
    /// The background's 0.3 blue reads as about 76 of 255, which is why tests know it by a blue
    /// above 60 beside a red near zero.
    /// </summary>
    private static Camera MainCamera()
    {
        var camera = new SceneObject("Main").AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 4, -8);
        camera.transform.rotation = LookRotation(new Vector3(0, -4, 8));
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0, 0, 0.3f);
        return camera;
    }

    [Fact]
    public void ALitScene_ShowsTheGroundLitAndShadowed_AndAnOverlaysObjectOnTop()
    {
        var camera = MainCamera();
        var sunDirection = Vector3.Normalize(new Vector3(0.4f, -1f, 0.3f));
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.transform.rotation = LookRotation(sunDirection);
        var grey = Colored(BuiltInShaders.LitName, new Color(0.8f, 0.8f, 0.8f));
        Object("Ground", MeshPrimitives.Plane(20, 4), Vector3.Zero, grey);
        var floating = new Vector3(0, 1.5f, 0);
        Object("Floating", MeshPrimitives.Cube(), floating, Colored(BuiltInShaders.LitName, new Color(0.2f, 0.6f, 0.2f)));
        // An overlay that sees only layer 8 draws over everything the base drew, though it sits behind the cube.
        var overlay = new SceneObject("Overlay").AddComponent<Camera>();
        // Both cameras share one pose, so a world point falls on the same pixel for each, and the
        // base camera can be used below to find what the overlay drew.
        overlay.transform.position = camera.transform.position;
        overlay.transform.rotation = camera.transform.rotation;
        overlay.cullingMask = 1 << 8;
        overlay.GetPipelineCameraData().renderType = CameraRenderType.Overlay;
        camera.GetPipelineCameraData().cameraStack!.Add(overlay);
        var behind = new Vector3(-0.25f, 1.3f, 3f);
        Object("Marker", MeshPrimitives.Sphere(0.3f), behind, Colored(BuiltInShaders.UnlitName, new Color(1, 0, 0)), layer: 8);

        var compiled = new List<int>();
        var img = window.Run(frameDrawn: _ => compiled.Add(ShaderVariantStats.compiled));

        Assert.True(compiled[0] > 0 && compiled[^1] == compiled[0], $"variants compiled by frame: {string.Join(", ", compiled)}"); // once, then cached
        // Follows the sun's ray from the cube's centre down to the ground at y = 0. The offset is
        // (0.4, -1, 0.3) times 1.5, so the shadow's middle lies at (0.6, 0, 0.45).
        var shadowPoint = floating + sunDirection * (floating.Y / -sunDirection.Y);
        var shadowed = At(img, camera, shadowPoint);
        // Three units to the side the ground is the same grey but out of the shadow, so only the
        // light can make the two differ.
        var lit = At(img, camera, shadowPoint + new Vector3(-3, 0, 0));
        Assert.True(lit[0] > shadowed[0] + 60, $"lit {string.Join(",", lit)} against shadowed {string.Join(",", shadowed)}");
        Assert.InRange(Math.Abs(lit[0] - lit[1]), 0, 4); // grey stays grey
        var marker = At(img, camera, behind);
        Assert.True(marker[0] > 200 && marker[1] < 40, $"overlay marker {string.Join(",", marker)}");
        var sky = At(img, camera, new Vector3(0, 4.5f, 12)); // above the horizon, past the ground
        Assert.True(sky[2] > 60 && sky[0] < 10, $"background {string.Join(",", sky)}");
    }

    /// <summary>
    /// Follows two meshes through 3 * unused frames, with one box that shows the first, then the
    /// second, then the first again. The first is last drawn in frame 1 and goes in frame 2 *
    /// unused. The second is last drawn in frame 2 * unused and goes in frame 3 * unused. A mesh
    /// therefore outlives its last drawing by a differing number of frames, and the indices below,
    /// counted from zero, hold these exact places.
    /// </summary>
    [Fact]
    public void AMeshNoLongerDrawn_GivesItsGpuBuffersBack_AndOneDrawnAgainIsUploadedAgain()
    {
        MainCamera();
        var first = MeshPrimitives.Cube();
        var second = MeshPrimitives.Sphere(0.5f);
        var box = Object("Box", first, Vector3.Zero, Colored(BuiltInShaders.UnlitName, new Color(1, 0, 0)));
        const int unused = CommandReplayer.UnusedMeshReplays;
        var held = new List<(bool first, bool second)>();
        // The host is built here because the callback needs its replayer and the frame count
        // follows from the constant. The high target rate keeps so many frames from taking long.
        var host = new WindowHost(f.world, new WindowOptions { width = 64, height = 64, frames = 3 * unused, hidden = true, targetFps = 1000 });
        host.frameDrawn += () =>
        {
            // Sampled before the mesh is swapped, so each entry tells what was held after a frame
            // drawn with the earlier choice.
            held.Add((host.replayer!.HoldsGpuMesh(first), host.replayer.HoldsGpuMesh(second)));
            if (held.Count == 1) box.mesh = second; // the first mesh is replaced
            if (held.Count == 2 * unused) box.mesh = first; // and comes back
        };

        Assert.Equal(3 * unused, host.Run());

        Assert.Equal((true, false), held[0]);
        Assert.Equal((true, true), held[2 * unused - 2]); // kept a while: it may be drawn again soon
        Assert.Equal((false, true), held[2 * unused - 1]);
        // The first mesh is drawn again and so uploaded again, while the second, last drawn one
        // frame before, is still held.
        Assert.Equal((true, true), held[2 * unused]);
        Assert.Equal((true, false), held[3 * unused - 1]);
    }

    [Fact]
    public void EveryPassOfThePipelinesShaders_CompilesInEveryKeywordVariant()
    {
        var failures = new List<string>();
        var built = 0;
        // Programs can only be built while an OpenGL context is current, so the work is done
        // inside a drawn frame. One frame is enough, as more would build the same variants again.
        window.Run(frames: 1, frameDrawn: _ =>
        {
            foreach (var name in new[] { BuiltInShaders.LitName, BuiltInShaders.UnlitName, BuiltInShaders.BlitName, BuiltInShaders.BackgroundName, BuiltInShaders.ErrorName })
            {
                var shader = Shader.Find(name)!;
                foreach (var sub in shader.subShaders)
                    foreach (var pass in sub.passes)
                        for (var mask = 0; mask < 1 << pass.variantKeywords.Count; mask++)
                        {
                            var defines = pass.variantKeywords.Where((_, i) => (mask & (1 << i)) != 0).ToList();
                            using var program = GpuProgram.Build(pass.vertexSource, pass.fragmentSource, defines, out var error);
                            // Failures are gathered instead of asserted at once, so one run names
                            // every variant that does not compile.
                            if (program == null) failures.Add($"{name} {sub.lod} {pass.name} [{string.Join(" ", defines)}]: {error}");
                            built++;
                        }
            }
        });
        Assert.Empty(failures);
        // Without this the test would also pass if the loops had found no passes to build.
        Assert.True(built > 8, $"{built} variants");
    }

    /// <summary>
    /// Without a parent the panel lies directly on the canvas. With one, x and y count from that
    /// parent's top-left corner, which is how the scroll view's content starts at the view's own
    /// corner.
    /// </summary>
    private static Engine.UI.Image Panel(string name, Engine.UI.Canvas canvas, float x, float y, float w, float h, Color color, Transform? parent = null)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent ?? canvas.transform, false);
        o.AddComponent<Engine.UI.RectangleTransform>().Pin(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        var image = o.AddComponent<Engine.UI.Image>();
        image.color = color;
        return image;
    }

    [Fact]
    public void AnOverlaysCanvas_LandsInItsBasesPictureAtItsScreenPlace_ClippedThere_UnderTheScreensCanvases()
    {
        // The base draws at half size: the overlay's UI is drawn into that target and must still cover its own pixels.
        GraphicsSettings.renderPipelineAsset = RenderPipelineAsset.WithOneRenderer("Half");
        // Must be set before the run. Panels drawn at full-size coordinates into the half-size
        // target would land in the wrong place, which the pixel checks below would show.
        GraphicsSettings.renderPipelineAsset.renderScale = 0.5f;
        var camera = MainCamera();
        var ui = new SceneObject("UI").AddComponent<Camera>();
        // The overlay sees no layer, so whatever it adds to the picture comes from the canvas tied
        // to it.
        ui.cullingMask = 0;
        ui.GetPipelineCameraData().renderType = CameraRenderType.Overlay;
        camera.GetPipelineCameraData().cameraStack!.Add(ui);
        var lobby = new SceneObject("Lobby").AddComponent<Engine.UI.Canvas>();
        lobby.camera = ui;
        Panel("Red", lobby, 40, 40, 200, 120, new Color(1, 0, 0));
        // A scroll view 100 high clips its 300-high content.
        var view = Panel("View", lobby, 400, 40, 160, 100, new Color(0, 0, 0, 0));
        var content = Panel("Content", lobby, 0, 0, 160, 300, new Color(1, 1, 0), view.transform);
        view.sceneObject.AddComponent<Engine.UI.ScrollView>().content = content.GetComponent<Engine.UI.RectangleTransform>();
        // This canvas is given no camera, so it goes over the finished picture and not into the
        // overlay's.
        var screen = new SceneObject("Screen").AddComponent<Engine.UI.Canvas>();
        Panel("Green", screen, 180, 100, 200, 120, new Color(0, 1, 0));

        var img = window.Run();

        // Red covers x 40 to 240 and y 40 to 160, green x 180 to 380 and y 100 to 220. So (60, 60)
        // is red alone and (200, 130) lies in both.
        var red = Pixel(img, 60, 60);
        Assert.True(red[0] > 200 && red[1] < 40 && red[2] < 40, $"the overlay's panel {string.Join(",", red)}");
        var over = Pixel(img, 200, 130); // both panels: the screen's lies on top
        Assert.True(over[1] > 200 && over[0] < 40, $"overlap {string.Join(",", over)}");
        var inside = Pixel(img, 480, 120);
        Assert.True(inside[0] > 200 && inside[1] > 200 && inside[2] < 40, $"content in its view {string.Join(",", inside)}");
        // The view ends at y = 140 but its content reaches down to 340, so yellow at y = 200 would
        // mean that the clipping was lost.
        var clipped = Pixel(img, 480, 200);
        Assert.True(clipped[1] < 40 && clipped[2] > 60, $"content below its view shows the background {string.Join(",", clipped)}");
        var outside = Pixel(img, 20, 20);
        Assert.True(outside[0] < 10 && outside[2] > 60, $"background {string.Join(",", outside)}");
    }

    /// <summary>
    /// A camera clears an sRGB texture, and a canvas then shows that texture on the screen. The
    /// conversion on writing and the one on sampling have to cancel out: with only the first, 0.5
    /// would show as about 188, with only the second as about 55.
    /// </summary>
    [Fact]
    public void AnSRGBTarget_GivesBackTheColourItWasDrawnWith()
    {
        var target = new RenderTexture(new RenderTextureDescriptor(64, 64, GraphicsFormat.R8G8B8A8_SRGB, 16)) { name = "Srgb" };
        var camera = new SceneObject("ToTexture").AddComponent<Camera>();
        camera.targetTexture = target;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.5f, 0.25f, 0.75f);
        var screen = new SceneObject("Screen").AddComponent<Engine.UI.Canvas>();
        var o = new SceneObject("Shown");
        o.transform.SetParent(screen.transform, false);
        o.AddComponent<Engine.UI.RectangleTransform>().Pin(Vector2.Zero, new Vector2(0, 0), new Vector2(100, 100));
        o.AddComponent<Engine.UI.RawImage>().texture = target;

        var img = window.Run();

        var shown = Pixel(img, 50, 50);
        // 0.5, 0.25 and 0.75 of 255 are about 128, 64 and 191. The margin of 3 leaves room for
        // rounding in the two conversions.
        Assert.True(Math.Abs(shown[0] - 128) <= 3 && Math.Abs(shown[1] - 64) <= 3 && Math.Abs(shown[2] - 191) <= 3, $"read back {string.Join(",", shown)}");
    }

    [Fact]
    public void HalfFloatTargets_KeepColoursAboveOne_WhereTheGpuDrawsThem_AndFallBackToEightBitsWhereItDoesNot()
    {
        // The red of 2 is what tells the formats apart: a half float holds it, while an eight-bit
        // channel stops at 1.
        Camera Clearing(string name, RenderTexture target)
        {
            var camera = new SceneObject(name).AddComponent<Camera>();
            camera.targetTexture = target;
            camera.clearFlags = CameraClearFlags.SolidColor;
            camera.backgroundColor = new Color(2f, 0.5f, 0.25f, 1);
            return camera;
        }
        var desc = new RenderTextureDescriptor(8, 8, GraphicsFormat.R16G16B16A16_SFloat, 16);
        var wide = new RenderTexture(desc) { name = "Wide" };
        var narrow = new RenderTexture(desc) { name = "Narrow" };
        Clearing("Wide", wide);
        var late = Clearing("Narrow", narrow);
        // Both targets have the same description. This camera stays off until the formats are cut
        // down, so its target is not drawn while the GPU still counts as having half floats.
        late.enabled = false;
        GraphicsFormat[] found = [];
        float[]? wideRead = null, narrowRead = null;

        window.Run(frameDrawn: host =>
        {
            // An empty list marks the first drawn frame. The formats must be listed before the
            // next call replaces them, or the list would hold only the one that is left.
            if (found.Length == 0)
            {
                found = Enum.GetValues<GraphicsFormat>().Where(GraphicsDevice.SupportsLinearFiltering).ToArray();
                // From now on this GPU is one without half floats: the next new target falls back.
                GraphicsDevice.SetSupportedFormats(GraphicsFormat.R8G8B8A8_UNorm);
                late.enabled = true;
            }
            // Read again after each frame, so the checks see the last frame, when the late camera
            // has drawn too.
            wideRead = host.ReadPixels(wide);
            narrowRead = host.ReadPixels(narrow);
        });

        // The first set is the least that must be found, and a GPU that offers more formats passes
        // as well.
        Assert.Superset(new HashSet<GraphicsFormat> { GraphicsFormat.R8G8B8A8_UNorm, GraphicsFormat.R8G8B8A8_SRGB, GraphicsFormat.R16G16B16A16_SFloat }, found.ToHashSet());
        // Compared exactly, as 2, 0.5, 0.25 and 1 are powers of two, which a half float holds
        // without rounding. The eight-bit copy needs a margin, since 0.5 becomes 127 or 128 of
        // 255.
        Assert.Equal([2f, 0.5f, 0.25f, 1f], wideRead![..4]);
        float[] clamped = [1f, 0.5f, 0.25f, 1f];
        Assert.True(clamped.Select((v, i) => MathF.Abs(narrowRead![i] - v)).Max() < 0.01f, $"read back {string.Join(",", narrowRead![..4])}");
        Assert.Single(f.log.TextsAt(LogLevel.Warning), t => t.Contains("does not render R16G16B16A16_SFloat"));
    }

    [Fact]
    public void APassThatDoesNotCompile_DrawsWithTheErrorShader_LoggedOnce()
    {
        var camera = MainCamera();
        // Takes the vertex stage of a built-in shader, so the fragment source is the only part
        // that can fail to compile.
        var unlit = Shader.Find(BuiltInShaders.UnlitName)!.subShaders[0].passes[0];
        var tags = new Dictionary<string, string>();
        var pass = new ShaderPass("Main", tags, PassRenderState.Default, unlit.vertexSource, "#version 330\nvoid main() { not glsl }\n");
        var broken = new Shader("Test/Broken", [], [], [new SubShader(100, tags, [pass])]);
        Object("Broken", MeshPrimitives.Cube(), Vector3.Zero, new Material(broken));

        // The run is told to expect one error, and the check on the log below holds that the
        // failure is reported once and names the shader and the pass.
        var img = window.Run(expectedErrors: 1);

        var drawn = At(img, camera, Vector3.Zero);
        Assert.True(drawn[0] > 240 && drawn[1] < 15 && drawn[2] > 240, $"error colour {string.Join(",", drawn)}");
        Assert.Contains("Test/Broken:Main", Assert.Single(f.log.TextsAt(LogLevel.Error)));
    }

    [Fact]
    public void CamerasWithViewportRects_ShareTheScreen_EachDrawingInItsOwnPart()
    {
        // Both cameras keep the same pose and differ only in the part of the screen they fill and
        // in their background.
        Camera Half(string name, float x, Color background)
        {
            var camera = MainCamera();
            camera.sceneObject.name = name;
            camera.rect = new Rect(x, 0, 0.5f, 1);
            camera.backgroundColor = background;
            return camera;
        }
        var left = Half("Left", 0, new Color(0.6f, 0, 0));
        // The left camera sees no layer, so its half stays plain background although the box
        // stands in its view as well.
        left.cullingMask = 0;
        var right = Half("Right", 0.5f, new Color(0, 0, 0.6f));
        Object("Box", MeshPrimitives.Cube(), Vector3.Zero, Colored(BuiltInShaders.UnlitName, Color.white));

        var img = window.Run();

        var box = At(img, right, Vector3.Zero);
        // The origin is in the middle of the camera's view, so in the right half of a 640 wide
        // screen it lands near x = 480.
        Assert.True(right.WorldToScreenPoint(Vector3.Zero).X > 320 && box.All(v => v > 240), $"the box in the right half {string.Join(",", box)}");
        var leftPart = Pixel(img, 160, 240);
        var rightPart = Pixel(img, 600, 240);
        Assert.True(leftPart[0] > 140 && leftPart[2] < 10 && rightPart[2] > 140 && rightPart[0] < 10, $"left {string.Join(",", leftPart)}, right {string.Join(",", rightPart)}");
    }

    [Fact]
    public void Fog_TurnsWhatLiesBeyondItsEndIntoTheFogColour_AndLeavesWhatIsNearerThanItsStart()
    {
        var camera = MainCamera();
        camera.transform.position = new Vector3(0, 0, -5);
        camera.transform.rotation = Quaternion.Identity;
        RenderSettings.fog = true;
        RenderSettings.fogColor = new Color(1, 0, 0);
        (RenderSettings.fogStartDistance, RenderSettings.fogEndDistance) = (6, 15);
        var near = new Vector3(-1, 0, 0);
        var far = new Vector3(8, 0, 20);
        Object("Near", MeshPrimitives.Cube(), near, Colored(BuiltInShaders.UnlitName, Color.white));
        // The near cube is unlit and the far one lit. White under a neutral light would keep its
        // green and blue, so pure red here means that the fog has fully replaced the surface
        // colour.
        Object("Far", MeshPrimitives.Cube(), far, Colored(BuiltInShaders.LitName, Color.white), scale: new Vector3(3, 3, 3));

        var img = window.Run();

        var clear = At(img, camera, near);
        var fogged = At(img, camera, far);
        Assert.True(clear.All(v => v > 240), $"near {string.Join(",", clear)}");
        Assert.True(fogged[0] > 240 && fogged[1] < 10 && fogged[2] < 10, $"far {string.Join(",", fogged)}");
    }

    [Fact]
    public void AMirroredCamera_KeepsItsFrontFaces_OnlyWhileCullingIsInverted()
    {
        Camera Mirrored(string name, float x)
        {
            var camera = MainCamera();
            camera.sceneObject.name = name;
            camera.transform.position = new Vector3(0, 0, -5);
            camera.transform.rotation = Quaternion.Identity;
            camera.rect = new Rect(x, 0, 0.5f, 1);
            // Flipping x reverses the order in which a triangle's corners run on the screen, so
            // front faces are taken for back faces. The matrix is read after position and rotation
            // are set, as it follows from them.
            camera.worldToCameraMatrix = camera.worldToCameraMatrix * Matrix4x4.CreateScale(-1, 1, 1);
            return camera;
        }
        var inverted = Mirrored("Inverted", 0);
        var plain = Mirrored("Plain", 0.5f);
        Object("Card", MeshPrimitives.Quad(), Vector3.Zero, Colored(BuiltInShaders.UnlitName, Color.white)); // one-sided, facing the cameras
        // The switch is shared by all cameras, so it is on only between this camera's begin and
        // end. Left on, it would also change what the plain camera culls.
        RenderPipeline.beginCameraRendering += (_, c) => { if (c == inverted) Graphics.invertCulling = true; };
        RenderPipeline.endCameraRendering += (_, c) => { if (c == inverted) Graphics.invertCulling = false; };

        var img = window.Run();

        var kept = At(img, inverted, Vector3.Zero);
        var culled = At(img, plain, Vector3.Zero);
        Assert.True(kept.All(v => v > 240), $"with culling inverted {string.Join(",", kept)}");
        Assert.True(culled[0] < 10 && culled[2] > 60, $"without, only the background {string.Join(",", culled)}");
    }

    /// <summary>
    /// The two cameras draw into one texture in turn. If a clear ignored the viewport, the later
    /// camera would paint over the earlier one's half and one of the two texels would have the
    /// wrong colour.
    /// </summary>
    [Fact]
    public void TwoCamerasSharingATexture_EachClearOnlyTheirOwnViewport()
    {
        var shared = new RenderTexture(new RenderTextureDescriptor(64, 64, GraphicsFormat.R8G8B8A8_UNorm, 16)) { name = "Shared" };
        foreach (var (name, x, colour) in new[] { ("Left", 0f, new Color(1, 0, 0)), ("Right", 0.5f, new Color(0, 0, 1)) })
        {
            var camera = new SceneObject(name).AddComponent<Camera>();
            camera.targetTexture = shared;
            camera.rect = new Rect(x, 0, 0.5f, 1);
            camera.clearFlags = CameraClearFlags.SolidColor;
            camera.backgroundColor = colour;
        }
        float[]? read = null;

        window.Run(frameDrawn: host => read = host.ReadPixels(shared));

        // Four floats per texel, of which the three colours are taken from row 32. Columns 0 to 31
        // belong to the left camera and 32 to 63 to the right, so 10 and 54 lie well inside their
        // halves.
        float[] Texel(int x) => read!.AsSpan((32 * 64 + x) * 4, 3).ToArray();
        Assert.Equal([1f, 0f, 0f], Texel(10));
        Assert.Equal([0f, 0f, 1f], Texel(54));
    }

    [Fact]
    public void AMaterialThatSetsNothing_DrawsTheShadersDefaults_AfterOneThatSetItsOwn()
    {
        var camera = MainCamera();
        camera.transform.position = new Vector3(0, 0, -5);
        camera.transform.rotation = Quaternion.Identity;
        var red = new Vector3(-1, 0, -1); // nearer: drawn first
        var plain = new Vector3(1, 0, 0);
        // Both cubes use the same shader, so a colour left set from the first would turn the
        // second one red.
        Object("Red", MeshPrimitives.Cube(), red, Colored(BuiltInShaders.UnlitName, new Color(1, 0, 0)));
        Object("Plain", MeshPrimitives.Cube(), plain, new Material(Shader.Find(BuiltInShaders.UnlitName)));

        var img = window.Run();

        Assert.True(At(img, camera, red) is [> 240, < 10, < 10], "the red cube");
        var drawn = At(img, camera, plain);
        Assert.True(drawn.All(v => v > 240), $"the default white, not the last colour set {string.Join(",", drawn)}");
    }

    [Fact]
    public void AStencilOverride_BlendsOverlappingShapesOncePerPixel()
    {
        var camera = MainCamera();
        camera.transform.position = new Vector3(0, 0, -5);
        camera.transform.rotation = Quaternion.Identity;
        var white = Colored(BuiltInShaders.UnlitName, Color.white);
        Object("Backdrop", MeshPrimitives.Quad(), new Vector3(0, 0, 2), white, scale: new Vector3(20, 20, 1));
        var shade = Colored(BuiltInShaders.UnlitName, new Color(0, 0, 0, 0.5f));
        // Over the white backdrop one layer of this half-transparent black gives about 128, and a
        // second would give about 64. Depth is not written, which leaves the overlap to the
        // stencil.
        shade.SetFloat("_SrcBlend", (float)BlendFactor.SrcAlpha);
        shade.SetFloat("_DstBlend", (float)BlendFactor.OneMinusSrcAlpha);
        shade.SetFloat("_ZWrite", 0);
        // The left quad covers x from -1.5 to 0.5 and the right one from -0.5 to 1.5, so x = -1.2
        // has one layer and x = 0 has both.
        Object("Left", MeshPrimitives.Quad(), new Vector3(-0.5f, 0, 0), shade, layer: 9, scale: new Vector3(2, 2, 1));
        Object("Right", MeshPrimitives.Quad(), new Vector3(0.5f, 0, 0), shade, layer: 9, scale: new Vector3(2, 2, 1));
        var asset = RenderPipelineAsset.WithOneRenderer("Stencil", new OncePerPixelFeature());
        // Without this the renderer's own passes would draw the two shades as well, with no
        // stencil test, and darken them further.
        asset.renderers[0].opaqueLayerMask = asset.renderers[0].transparentLayerMask = ~(1 << 9); // layer 9 only by the feature
        GraphicsSettings.renderPipelineAsset = asset;

        var img = window.Run();

        var single = At(img, camera, new Vector3(-1.2f, 0, 0));
        var overlap = At(img, camera, new Vector3(0, 0, 0));
        var clear = At(img, camera, new Vector3(-3, 0, 2));
        Assert.InRange(single[0], 110, 145);      // white half covered
        Assert.InRange(overlap[0] - single[0], -3, 3); // not darkened twice
        Assert.True(clear[0] > 240);
    }

    /// <summary>
    /// Adds one pass to the renderer that draws layer 9. Create has to run before AddRenderPasses,
    /// which hands over the pass made there. The pass comes after the opaque objects, so the white
    /// backdrop is already there to blend with.
    /// </summary>
    private sealed class OncePerPixelFeature : RendererFeature
    {
        private OncePass? _pass;
        public override void Create() => _pass = new OncePass { renderPassEvent = RenderPassEvent.AfterRenderingOpaques };
        public override void AddRenderPasses(PipelineRenderer renderer, RenderingData renderingData) => renderer.EnqueuePass(_pass!);

        private sealed class OncePass : RenderPass
        {
            public override void Execute(RenderContext context, RenderingData renderingData)
            {
                var drawing = new DrawingSettings(PipelineTags.defaultUnlit, new SortingSettings(renderingData.cameraData.camera));
                var filter = new FilteringSettings(RenderQueueRange.all, 1 << 9);
                // Replaces only the stencil state and leaves the material's blending as it is. The
                // first shape at a pixel finds 0, equal to the reference, draws and raises it to
                // 1; the next finds 1 and is rejected. This needs a stencil that starts at 0.
                var block = new RenderStateBlock(RenderStateMask.Stencil)
                {
                    stencilState = new StencilState(true, 255, 255, CompareFunction.Equal, StencilOp.IncrementSaturate),
                    stencilReference = 0,
                };
                context.DrawRenderers(renderingData.cullResults, ref drawing, ref filter, ref block);
            }
        }
    }
}
