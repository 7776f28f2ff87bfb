/*
 * Checks planar mirrors by rendering scenes with one or more cameras and inspecting the camera
 * that draws the reflection. Cam and Mirror build the tagged objects, a step renders the frame,
 * and ReflectionCamera looks up the shared camera by name afterwards. State that exists only while
 * a reflection renders is captured through the static BeginPlanarReflections event, so those tests
 * unsubscribe in a finally block. The screen size and the reflection switch are static too: the
 * constructor sets the size and Dispose restores both.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Renders.Others.PlanarReflection;
using TestSupport;
using static Renders.Others.PlanarReflection.PlanarReflections;

namespace Rendering.Tests.Others.PlanarReflection;

public sealed class PlanarReflectionsTests : IDisposable
{
    private readonly EngineFixture _f = new();

    /// <summary>
    /// The expected texture sizes in the table below are worked out from this screen size.
    /// </summary>
    public PlanarReflectionsTests() => Screen.SetSize(1920, 1080);

    /// <summary>
    /// Turns the switch back on because a test that fails halfway through the switch test would
    /// leave reflections off for the tests that follow.
    /// </summary>
    public void Dispose()
    {
        PlanarReflectionsEnable = true;
        _f.Dispose();
        Screen.SetSize(1280, 720);
    }

    /// <summary>
    /// The tag decides whether the camera gets a reflection: the Untagged one switches the keyword
    /// off instead. Cameras with a lower depth render first.
    /// </summary>
    private static Camera Cam(string name, Vector3 position, bool modelCamera = true, float depth = 0)
    {
        var o = new SceneObject(name) { tag = modelCamera ? ModelCameraTag : "Untagged" };
        o.transform.position = position;
        var camera = o.AddComponent<Camera>();
        camera.depth = depth;
        return camera;
    }

    /// <summary>
    /// The setup runs after the component is added but before the first frame, so it can set what
    /// that frame uses. The tag marks the object as one whose renderer the global switch turns on
    /// and off.
    /// </summary>
    private static PlanarReflections Mirror(string name = "Mirror", Action<PlanarReflections>? setup = null)
    {
        var o = new SceneObject(name) { tag = ReflectTag };
        o.AddComponent<MeshRenderer>().mesh = MeshPrimitives.Plane();
        var mirror = o.AddComponent<PlanarReflections>();
        setup?.Invoke(mirror);
        return mirror;
    }

    /// <summary>
    /// Searches again on each call because the shared camera can be destroyed and made anew between
    /// frames. It throws when no mirror has rendered yet.
    /// </summary>
    private static Camera ReflectionCamera() => SceneObject.Find(ReflectionCameraName)!.GetComponent<Camera>()!;

    /// <summary>
    /// The reflection camera writes a camera line each time it renders, so the count is the number
    /// of reflections in the last frame.
    /// </summary>
    private static int ReflectionRenders() => Graphics.lastFrame.Describe().Count(l => l == "camera " + ReflectionCameraName);

    /// <summary>
    /// Third multiplies by 0.33, not by 1 / 3, and fractions are dropped: 1920 x 0.33 = 633.6 gives
    /// 633 and 1080 x 0.33 = 356.4 gives 356. The render scale multiplies on top, so 0.5 gives 316
    /// x 178. Values outside the enum count as Half.
    /// </summary>
    public static TheoryData<float, ResolutionMulltiplier, int, int> Sizes => new()
    {
        { 1f, ResolutionMulltiplier.Third, 633, 356 },
        { 1f, ResolutionMulltiplier.Full, 1920, 1080 },
        { 1f, ResolutionMulltiplier.Half, 960, 540 },
        { 1f, ResolutionMulltiplier.Quarter, 480, 270 },
        { 1f, (ResolutionMulltiplier)7, 960, 540 },
        { 1f, (ResolutionMulltiplier)(-1), 960, 540 },
        { 0.5f, ResolutionMulltiplier.Third, 316, 178 },
    };

    [Theory, MemberData(nameof(Sizes))]
    public void TheReflectionTexture_IsTheCameraSizeTimesRenderScaleAndFactor(float renderScale, ResolutionMulltiplier multiplier, int width, int height)
    {
        var asset = RenderPipelineAsset.WithOneRenderer("Scaled");
        asset.renderScale = renderScale;
        GraphicsSettings.renderPipelineAsset = asset;
        Cam("Actor", new Vector3(0, 2, -5));
        Mirror(setup: m => m.m_settings.m_ResolutionMultiplier = multiplier);
        _f.Step();

        var texture = ReflectionCamera().targetTexture!;
        Assert.Equal((width, height, GraphicsFormat.R8G8B8A8_SRGB, 16), (texture.width, texture.height, texture.graphicsFormat, texture.depthBits));
        Assert.Same(texture, Shader.GetGlobalTexture("_PlanarReflectionTexture"));

        // Changing the screen must not replace the texture, neither the object nor its width.
        Screen.SetSize(800, 600); // the texture keeps the size it was made with
        _f.Step();
        Assert.Same(texture, ReflectionCamera().targetTexture);
        Assert.Equal(width, texture.width);
    }

    [Fact]
    public void TheReflectionCamera_IsSharedHiddenAndCheap()
    {
        Cam("Actor", new Vector3(0, 2, -5));
        // The values are chosen to be recognisable on the camera and its pipeline data, so a
        // setting that is not copied shows up.
        Mirror(setup: m => m.m_settings = new PlanarReflectionSettings { m_ReflectLayers = 0b1010, m_Shadows = true, m_renderDataIndex = 2 });
        _f.Step();

        var camera = ReflectionCamera();
        var data = camera.GetComponent<PipelineCameraData>()!;
        // The camera is disabled yet renders once per frame, so it is drawn by explicit request
        // and not as one of the scene's cameras.
        Assert.Equal((-10f, false, CameraClearFlags.Depth, false, 0b1010), (camera.depth, camera.enabled, camera.clearFlags, camera.useOcclusionCulling, camera.cullingMask));
        Assert.Equal((CameraOverrideOption.Off, CameraOverrideOption.Off, true, 2), (data.requiresDepthOption, data.requiresColorOption, data.renderShadows, data.rendererIndex));
        Assert.Equal(1, ReflectionRenders());
        Assert.True(Shader.IsKeywordEnabled(Keyword));
    }

    /// <summary>
    /// The expected height is twice the plane height minus the camera height of 2: plane 0 gives
    /// -2, plane 1 gives 0, and plane 1 with offset 0.5 gives 3 - 2 = 1.
    /// </summary>
    public static TheoryData<float?, float, Vector3> Placements => new()
    {
        { null, 0f, new Vector3(0, -2, -5) },      // no target: the plane through the origin
        { 1f, 0f, new Vector3(0, 0, -5) },
        { 1f, 0.5f, new Vector3(0, 1, -5) },        // the offset raises the plane point
    };

    [Theory, MemberData(nameof(Placements))]
    public void TheReflectionCamera_SitsMirroredBelowThePlane(float? targetY, float offset, Vector3 expected)
    {
        var real = Cam("Actor", new Vector3(0, 2, -5));
        // The tilt gives the view direction a vertical part. Without it, a reflection that forgot
        // to flip that part would still pass.
        real.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        Mirror(setup: m =>
        {
            m.m_planeOffset = offset;
            if (targetY is { } y) { m.target = new SceneObject("Plane"); m.target.transform.position = new Vector3(0, y, 0); }
        });
        _f.Step();

        var reflection = ReflectionCamera();
        Assert.True(Vector3.Distance(expected, reflection.transform.position) < 1e-5f, reflection.transform.position.ToString());
        var f = real.transform.forward;
        Assert.True(Vector3.Distance(new Vector3(f.X, -f.Y, f.Z), reflection.transform.forward) < 1e-5f);

        // The view sees each world point where the real camera sees its mirror image; the mirror plane lies
        // at the plane point plus the clip offset along the normal.
        var mirrorY = (targetY ?? 0f) + offset + 0.07f;
        // An arbitrary point off every axis. With the plane at 0 the mirror height is 0.07 and the
        // image of 1.3 lies at 0.14 - 1.3 = -1.16. The clip offset enters the view matrix but not
        // the camera position checked above.
        var point = new Vector3(0.5f, 1.3f, 2f);
        var mirrored = point with { Y = 2f * mirrorY - point.Y };
        Assert.True(Vector3.Distance(Vector3.Transform(mirrored, real.worldToCameraMatrix), Vector3.Transform(point, reflection.worldToCameraMatrix)) < 1e-4f);

        // The oblique near plane keeps what stands above the plane and cuts what lies below it.
        bool Kept(Vector3 world)
        {
            // A point is in front of the near plane when its clip Z is at least -W. The test
            // points lie half a unit from the plane on either side, well clear of the 0.07 offset.
            var clip = Vector4.Transform(new Vector4(Vector3.Transform(world, reflection.worldToCameraMatrix), 1f), reflection.projectionMatrix);
            return clip.Z >= -clip.W;
        }
        var planeY = (targetY ?? 0f) + offset;
        Assert.True(Kept(new Vector3(0, planeY + 0.5f, 2f)));
        Assert.False(Kept(new Vector3(0, planeY - 0.5f, 2f)));
    }

    [Fact]
    public void OtherCameras_SwitchTheKeywordOffAndFreeTheStorage_TheNextModelFrameReusesTheTexture()
    {
        Cam("Actor", new Vector3(0, 2, -5), depth: 0);
        // Depth 1 makes this camera render after the actor in the same frame, so the state after
        // the frame is the one it leaves behind.
        var ui = Cam("Other", new Vector3(0, 2, -5), modelCamera: false, depth: 1);
        Mirror();
        _f.Step();

        var texture = ReflectionCamera().targetTexture!;
        Assert.False(Shader.IsKeywordEnabled(Keyword));
        // The storage is released once, but the texture object stays assigned to the reflection
        // camera, which is what lets the next frame use it again.
        Assert.Equal(1, texture.releaseCount);
        Assert.Equal(["keyword _REF_CAMERA_ON on", "keyword _REF_CAMERA_ON off"],
            Graphics.lastFrame.Describe().Where(l => l.Contains(Keyword)));

        // With the other camera gone, nothing switches the keyword off after the reflection, so it
        // stays on.
        ui.enabled = false;
        _f.Step();
        Assert.Same(texture, ReflectionCamera().targetTexture);
        Assert.True(Shader.IsKeywordEnabled(Keyword));
        Assert.Equal(1, ReflectionRenders());
    }

    [Fact]
    public void TheSwitch_TogglesTheReflectRenderers_AndOffLeavesTheLastStateAlone()
    {
        Cam("Actor", new Vector3(0, 2, -5));
        var mirror = Mirror();
        var plain = new SceneObject("Plain").AddComponent<MeshRenderer>();
        _f.Step();
        var texture = Shader.GetGlobalTexture("_PlanarReflectionTexture");

        // The setter acts at once, without a frame: the mirror's renderer goes off while the
        // untagged one is left alone.
        PlanarReflectionsEnable = false;
        Assert.False(mirror.refReceiver!.enabled);
        Assert.True(plain.enabled);
        _f.Step();
        Assert.Equal(0, ReflectionRenders());
        // Off means that no further work is done, not that things are cleared: the keyword and the
        // published texture stay as the last reflection left them.
        Assert.True(Shader.IsKeywordEnabled(Keyword));
        Assert.Same(texture, Shader.GetGlobalTexture("_PlanarReflectionTexture"));

        PlanarReflectionsEnable = true;
        Assert.True(mirror.refReceiver.enabled);
    }

    [Fact]
    public void TwoMirrors_RenderThroughOneCamera_EachIntoItsOwnTexture_TheLastOnePublished()
    {
        Cam("Actor", new Vector3(0, 2, -5));
        var seen = new List<RenderTexture?>();
        // Records the target at the moment of each render, because the single camera is pointed at
        // another texture for the next mirror.
        void Watch(RenderContext _, Camera c) => seen.Add(c.targetTexture);
        BeginPlanarReflections += Watch;
        try
        {
            Mirror("A");
            Mirror("B");
            _f.Step();
        }
        finally { BeginPlanarReflections -= Watch; }

        Assert.Equal(2, ReflectionRenders());
        Assert.Single(SceneObject.FindAll(), o => o.name == ReflectionCameraName);
        Assert.Equal(2, seen.Distinct().Count());
        // Both mirrors publish under the same global name, so the one rendered second wins.
        Assert.Same(seen[1], Shader.GetGlobalTexture("_PlanarReflectionTexture"));
    }

    [Fact]
    public void TheQuality_IsLoweredOnlyWhileTheReflectionRenders()
    {
        RenderSettings.fog = true;
        QualitySettings.maximumLODLevel = 0;
        QualitySettings.lodBias = 2f;
        // The starting values differ from the expected ones in all four places, so the test also
        // fails if the handler does not run.
        var during = (fog: true, maxLod: 0, bias: 0f, invert: false);
        void Watch(RenderContext _, Camera c) =>
            during = (RenderSettings.fog, QualitySettings.maximumLODLevel, QualitySettings.lodBias, Graphics.invertCulling);
        BeginPlanarReflections += Watch;
        try
        {
            Cam("Actor", new Vector3(0, 2, -5));
            Mirror();
            _f.Step();
        }
        finally { BeginPlanarReflections -= Watch; }

        Assert.Equal((false, 1, 1f, true), during);
        // The values set at the top of the test must be back, and culling must no longer be
        // inverted, or the rest of the frame would render with the reflection's settings.
        Assert.Equal((true, 0, 2f, false), (RenderSettings.fog, QualitySettings.maximumLODLevel, QualitySettings.lodBias, Graphics.invertCulling));
    }

    [Fact]
    public void Disabling_DestroysTheSharedCameraAndReturnsTheTexture_TheNextMirrorMakesANewOne()
    {
        Cam("Actor", new Vector3(0, 2, -5));
        var first = Mirror("A");
        _f.Step();
        // Taken before the mirror is disabled, since the camera that leads to it is destroyed with
        // the last mirror.
        var texture = ReflectionCamera().targetTexture!;

        first.enabled = false;
        _f.Step();
        Assert.Null(SceneObject.Find(ReflectionCameraName));
        Assert.True(texture.isPooledFree);
        Assert.Equal(0, ReflectionRenders());

        // A second mirror proves that the shared camera is created on demand again and that no
        // reference to the destroyed one is kept.
        Mirror("B");
        _f.Step();
        Assert.NotNull(SceneObject.Find(ReflectionCameraName));
        Assert.Equal(1, ReflectionRenders());
    }

    /// <summary>
    /// Saved scenes may hold the value under the key camOffset, so the loader has to map that key
    /// to m_planeOffset. Dropping the mapping would lose the 0.4 stored in the scene. No frame is
    /// needed, because the field is filled during loading.
    /// </summary>
    [Fact]
    public void ScenesStoringTheEarlierOffsetName_LoadIntoThePlaneOffset()
    {
        Scenes.LoadNow(SceneData.Parse($$"""
            { "name": "Mirror", "objects": [ { "name": "Floor", "components": [
              { "type": "{{typeof(PlanarReflections).FullName}}", "fields": { "camOffset": 0.4 } } ] } ] }
            """));
        Assert.Equal(0.4f, SceneObject.Find("Floor")!.GetComponent<PlanarReflections>()!.m_planeOffset);
    }
}
