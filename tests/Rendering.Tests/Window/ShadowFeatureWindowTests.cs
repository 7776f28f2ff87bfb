/*
 * Draws small scenes on the GPU and checks the planar shadow, the subsurface shadow mask and the
 * shadow-bounds gizmo through pixels read back from the picture. A test builds its scene with
 * StageCamera and the base stage's helpers, runs the window once, then projects world points
 * through the same camera to find the pixels to compare. Shaders are parsed from the content
 * folder, which is found by walking up from the test output. Points in shadow come from OnGround,
 * which uses the same light direction as the sun.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Engine.UI;
using Renders.Features;
using Renders.Features.SSSShadow;
using Rendering.Tests.Features;
using WindowTestSupport;
using static WindowTestSupport.TestWindow;
using static TestSupport.TestScene;

namespace Rendering.Tests.Window;

/// <summary>The hall's shadow shaders on the GPU: pixel relations at projected ground points, never golden images.</summary>
public sealed class ShadowFeatureWindowTests : FeatureStage, IClassFixture<VirtualDisplay>
{
    private const int Width = 640, Height = 480;
    /// <summary>
    /// Points from the ground towards the light and is not of unit length. StageCamera gives the
    /// sun its negation and OnGround slides points along it, so the two must keep sharing this
    /// value.
    /// </summary>
    private static readonly Vector3 ToLight = new(0.7f, 1.7f, 1.0f);
    private readonly TestWindow _window;

    public ShadowFeatureWindowTests(VirtualDisplay display) => _window = new TestWindow(display, f, Width, Height);

    public override void Dispose()
    {
        base.Dispose();
        _window.Dispose();
    }

    private static string ContentFolder
    {
        get
        {
            // Climbs from the test output to the folder holding the solution file. If none is
            // found, dir ends as null and the return line throws.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "HallClient.slnx"))) dir = dir.Parent;
            return Path.Combine(dir!.FullName, "modules", "QDCore", "assets", "Assets", "QDCore", "Stage");
        }
    }

    /// <summary>
    /// Include serves twice: it reads the shader itself, then resolves by name the sources that
    /// shader includes, so they must lie in the same folder.
    /// </summary>
    private static Shader ContentShader(string file) => ShaderDefinition.Parse(Include(file), Include);

    private static string Include(string name) => File.ReadAllText(Path.Combine(ContentFolder, name));

    private Camera StageCamera(LightShadows sunShadows = LightShadows.None)
    {
        var camera = Camera(position: new Vector3(0, 3, -6));
        // The view ray from (0, 3, -6) along (0, -3, 5.5) meets the ground at (0, 0, -0.5), close
        // to where the cubes cast their shadows.
        camera.transform.rotation = LookRotation(new Vector3(0, -3, 5.5f));
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0, 0, 0.3f);
        Sun(-ToLight).shadows = sunShadows;
        var ground = new SceneObject("Ground").AddComponent<MeshRenderer>();
        ground.mesh = MeshPrimitives.Plane(20, 4);
        ground.sharedMaterial = new Material(Shader.Find(BuiltInShaders.LitName));
        ground.sharedMaterial.SetColor("_BaseColor", new Color(0.8f, 0.8f, 0.8f));
        return camera;
    }

    /// <summary>
    /// Slides p along the light until Y is 0. For (-0.75, 1, 0) the factor is 1 / 1.7, about 0.588,
    /// which gives about (-1.16, 0, -0.59).
    /// </summary>
    private static Vector3 OnGround(Vector3 p) => p - ToLight * (p.Y / ToLight.Y);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ThePlanarShadow_DarkensTheGroundUnderTheModelOnce_AndNothingElse(bool on)
    {
        var camera = StageCamera(); // no pipeline shadows: only the planar shadow darkens the ground
        var model = new Material(ContentShader("stage.shader")); // the stage's character shader, with its planar-shadow pass
        var left = Cube("Left", new Vector3(-0.3f, 1, 0), material: model);   // two parts that overlap
        Cube("Right", new Vector3(0.3f, 1, 0), material: model);
        Use(new PlanarShadow());
        // The switch is static and outlives a case, so both cases set it before drawing.
        PlanarShadow.PlanarShadowEnable = on;

        var img = _window.Run();

        var litFar = At(img, camera, new Vector3(2.5f, 0, -1.5f));
        var litNear = At(img, camera, new Vector3(-2.5f, 0, -2.5f));
        // The left cube spans x from -0.8 to 0.2 and the right one from -0.2 to 0.8, so x = -0.75
        // lies under one and x = 0 under both.
        var single = At(img, camera, OnGround(new Vector3(-0.75f, 1, 0)));  // only the left part above
        var both = At(img, camera, OnGround(new Vector3(0, 1, 0)));          // both parts above
        Assert.InRange(litFar[0] - litNear[0], -4, 4); // a flat, evenly lit ground
        if (on)
        {
            Assert.True(litFar[0] > single[0] + 40, $"lit {string.Join(",", litFar)} against shadow {string.Join(",", single)}");
            Assert.InRange(both[0] - single[0], -4, 4); // blended once where the parts' shadows overlap
        }
        else
        {
            Assert.InRange(single[0] - litFar[0], -4, 4);
            Assert.InRange(both[0] - litFar[0], -4, 4);
        }
        Assert.True(left.isVisible);
    }

    [Fact]
    public void TheSubsurfaceMask_IsWhiteWhereNothingIsDrawn_AndDiffersOnTheModel()
    {
        var camera = StageCamera(LightShadows.Soft); // the mask needs a main light with shadows
        var hero = Cube("Hero", new Vector3(0, 1, 0), layer: CharacterLayer);
        var feature = new SSSShadowFeature();
        // The filter takes a bit mask, not a layer number, hence the shift.
        feature.settings.filterSettings.LayerMask = 1 << CharacterLayer;
        feature.settings.downSample = 2;
        feature.settings.overrideMaterial = new Material(ContentShader("sssmask.shader"));
        feature.settings.blurMaterial = new Material(ContentShader("sssblur.shader"));
        Use(feature);
        // Show the mask over the whole window.
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var view = new SceneObject("Mask");
        view.transform.SetParent(canvas.transform, keepWorld: false);
        view.AddComponent<RectangleTransform>().Fill();
        var image = view.AddComponent<RawImage>();
        Screen.SetSize(Width, Height); // the window's size, so the targets made now are the ones drawn into
        // The pass and its colour target are read right after this frame, which must run first; a
        // null in either would throw on the next line.
        f.Step();
        image.texture = feature.pass!.m_DestinationColor!.texture;

        var img = _window.Run();

        var empty = At(img, camera, new Vector3(2.5f, 0, -1.5f));
        Assert.All(empty, c => Assert.True(c >= 250, $"mask where nothing is drawn {string.Join(",", empty)}"));
        var onModel = At(img, camera, hero.transform.position);
        // The bound is 705, sixty below the 765 of white summed over three channels.
        Assert.True(onModel.Sum() < 3 * 255 - 60, $"mask on the model {string.Join(",", onModel)}");
    }

    [Fact]
    public void AskedForGizmos_TheWindowOutlinesTheShadowBounds_InRed()
    {
        var camera = StageCamera();
        var hero = Cube("Hero", new Vector3(0, 1, 0));
        hero.sceneObject.AddComponent<HighQualityShadow>();

        var img = _window.Run(gizmos: true);

        var corner = camera.WorldToScreenPoint(new Vector3(-0.5f, 1.5f, -0.5f)); // the box's top front left corner
        // The outline is thin and the projected corner is cut to whole pixels, so one red pixel in
        // the 7 by 7 square around it is enough.
        var red = 0;
        for (var dy = -3; dy <= 3; dy++)
            for (var dx = -3; dx <= 3; dx++)
            {
                var x = (int)corner.X + dx;
                // Screen points count Y from the bottom while image rows count from the top. In a
                // 480 row image, a corner at Y 300 falls in row 179.
                var y = img.Height - 1 - (int)corner.Y + dy;
                var i = (y * img.Width + x) * 4;
                if (img.Data[i] > 200 && img.Data[i + 1] < 60 && img.Data[i + 2] < 60) red++;
            }
        Assert.True(red > 0, "no red outline at the box's corner");
    }
}
