/*
 * Renders real frames in a window and judges them by comparing pixels. The fur test draws one
 * scene twice, with and without shells, and counts which pixels stop being background. The stack
 * test places a base and an overlay camera far apart and samples points projected through each
 * camera. The small helpers build cameras, shader, noise and materials, and FurFrame installs a
 * new pipeline asset before each run.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Renders.Features.Fur;
using Renders.Scripts;
using StbImageSharp;
using WindowTestSupport;
using static WindowTestSupport.TestWindow;

namespace Rendering.Tests.Window;

/// <summary>What the GPU makes of the features: relations between pixels at projected points, never golden images.</summary>
public sealed class FeatureWindowTests(VirtualDisplay display) : WindowTest(display, 480, 360)
{
    /// <summary>
    /// Pixel coverage is decided by this colour, so objects in the fur scene must not come out as
    /// the same dark blue.
    /// </summary>
    private static readonly Color Background = new(0, 0, 0.3f);

    private static Camera Camera(string name, Vector3 position)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.transform.position = position;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Background;
        return camera;
    }

    private static bool IsBackground(ImageResult img, int x, int y)
    {
        // Four bytes per pixel, row by row. The expected blue is 0.3 * 255 = 76.5, so values from
        // 67 to 86 pass, while red and green must stay below 8.
        var i = (y * img.Width + x) * 4;
        return img.Data[i] < 8 && img.Data[i + 1] < 8 && Math.Abs(img.Data[i + 2] - 0.3 * 255) < 10;
    }

    /// <summary>The hall's fur shader, its passes' sources read from beside it.</summary>
    internal static Shader FurShader()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "Fur");
        // The callback resolves each source name the shader refers to against the same folder, so
        // the files must lie together beside the test binaries.
        var shader = ShaderDefinition.Parse(File.ReadAllText(Path.Combine(folder, "fur.shader")), name => File.ReadAllText(Path.Combine(folder, name)));
        Shader.Register(shader);
        return shader;
    }

    private static RawTexture Noise()
    {
        // The fixed seed gives the same noise on each run of a given runtime, which keeps the
        // pixel counts comparable.
        var random = new Random(7);
        var noise = new RawTexture(64, 64);
        for (var i = 0; i < noise.pixels.Length; i += 4)
        {
            var v = (byte)random.Next(256);
            noise.pixels[i] = noise.pixels[i + 1] = noise.pixels[i + 2] = v;
            noise.pixels[i + 3] = 255;
        }
        noise.Apply();
        return noise;
    }

    /// <summary>
    /// Builds the scene only; FurFrame must supply the pipeline asset that draws the shells.
    /// </summary>
    private static void FurryBall()
    {
        Camera("Main", new Vector3(0, 0, -4));
        new SceneObject("Sun").AddComponent<Light>().transform.rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.6f, 0);
        var material = new Material(FurShader());
        material.SetTexture("_NoiseMap", Noise());
        material.SetFloat("_FurLength", 0.4f);
        var ball = new SceneObject("Ball").AddComponent<MeshRenderer>();
        ball.mesh = MeshPrimitives.Sphere(1f);
        ball.sharedMaterial = material;
    }

    /// <summary>Which pixels are not background, with the fur drawn in <paramref name="density"/> shells.</summary>
    private bool[] FurFrame(int density)
    {
        // In this raw string single braces are JSON and double braces insert values. The feature
        // is named by its full type name, so renaming or moving the class carries through.
        GraphicsSettings.renderPipelineAsset = RenderPipelineAsset.Parse("Fur", $$"""
            { "renderers": [ { "features": [ { "type": "{{typeof(FurRenderFeature).FullName}}", "settings": { "meshDensity": {{density}} } } ] } ] }
            """);
        var img = window.Run();
        var covered = new bool[img.Width * img.Height];
        for (var y = 0; y < img.Height; y++)
            for (var x = 0; x < img.Width; x++) covered[y * img.Width + x] = !IsBackground(img, x, y);
        return covered;
    }

    [Fact]
    public void FurShells_CoverPixelsAroundTheBall_ThatItsBaseAloneLeavesAsBackground()
    {
        FurryBall();
        // Zero shells leaves only the ball's base; the scene is otherwise identical, so
        // differences between the frames come from the fur.
        var bare = FurFrame(0);
        var furry = FurFrame(16);

        var bareCount = bare.Count(c => c);
        var gained = Enumerable.Range(0, bare.Length).Count(i => furry[i] && !bare[i]);
        var lost = Enumerable.Range(0, bare.Length).Count(i => bare[i] && !furry[i]);
        Assert.True(bareCount > 1000, $"the ball's base covers {bareCount} pixels");
        // The limits scale with the ball: a base of 5000 pixels must gain more than 500 and lose
        // fewer than 50, which leaves room for slight changes at the edge.
        Assert.True(gained > bareCount / 10, $"fur gained {gained} pixels over the base's {bareCount}");
        Assert.True(lost < bareCount / 100, $"fur uncovered {lost} of the base's pixels");
    }

    [Fact]
    public void AStackedOverlayCamera_DrawsOverTheBaseCamera()
    {
        var main = Camera("Main", new Vector3(0, 0, -6));
        // The tag makes this the base. The test never sets a render type on the UI camera, so the
        // Overlay asserted below comes from StackCamera.
        main.sceneObject.tag = "MainCamera";
        main.sceneObject.AddComponent<StackCamera>();
        // Placed apart from the base, as a UI camera is: it must draw with its own view, not the base's.
        var ui = Camera("UICamera", new Vector3(0, 0, -100));
        // The mask admits only layer 5, where the badge is. The base camera at z -6 looks towards
        // the wall at 0 and has the badge at -92 behind it, so red pixels can only come from the
        // overlay.
        ui.cullingMask = 1 << 5;
        ui.sceneObject.AddComponent<StackCamera>().depth = 100;
        new SceneObject("Sun").AddComponent<Light>();
        var wall = new SceneObject("Wall").AddComponent<MeshRenderer>();
        wall.mesh = MeshPrimitives.Cube();
        wall.transform.localScale = new Vector3(3, 3, 0.2f);
        wall.sharedMaterial = Colored(BuiltInShaders.LitName, new Color(0.1f, 0.8f, 0.1f));
        // On the UI layer, seen by the overlay where the base sees the wall: it draws over what the base drew.
        var badge = new SceneObject("Badge") { layer = 5 }.AddComponent<MeshRenderer>();
        badge.mesh = MeshPrimitives.Sphere(0.4f);
        badge.transform.position = new Vector3(0.5f, 0, -92);
        badge.sharedMaterial = Colored(BuiltInShaders.UnlitName, new Color(1, 0, 0));

        var img = window.Run();

        Assert.Equal(CameraRenderType.Overlay, ui.GetPipelineCameraData().renderType);
        // Each point is projected through the camera that draws it; the base's view would place
        // the badge wrongly.
        var onBadge = At(img, ui, badge.transform.position);
        var onWall = At(img, main, new Vector3(-0.8f, 0, -0.1f));
        Assert.True(onBadge[0] > 200 && onBadge[1] < 40, $"badge {string.Join(",", onBadge)}");
        // The wall is lit, so its brightness is not fixed and only green's lead over red is
        // tested; the unlit badge can be held to absolute values.
        Assert.True(onWall[1] > onWall[0] + 40, $"wall {string.Join(",", onWall)}");
    }

    private static Material Colored(string shader, Color color)
    {
        var m = new Material(Shader.Find(shader));
        m.SetColor("_BaseColor", color);
        return m;
    }
}
