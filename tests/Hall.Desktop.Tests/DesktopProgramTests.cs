using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using WindowTestSupport;
using StbImageSharp;

namespace Hall.Desktop.Tests;

public sealed partial class DesktopProgramTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly VirtualDisplay _display;
    private readonly string _folder = Directory.CreateTempSubdirectory("hall-desktop-").FullName;

    public DesktopProgramTests(VirtualDisplay display) => _display = display;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private string Data(string name) => Path.Combine(_folder, name);

    [Fact]
    public void AWindowedRun_ShowsTheSplash_ThenTheHallDrawnByTheDownloadedCoreModule()
    {
        var splash = Path.Combine(_folder, "splash.png");
        using (var run = new DesktopRun(Data("splash"), _display.name, "--frames", "30", "--screenshot", splash))
        {
            Assert.Equal(0, run.WaitForExit());
            Assert.Contains(run.LogTexts(), t => t.StartsWith("[WindowHost] window open at"));
        }
        var img = Image(splash);
        Assert.Equal((1280, 720), (img.Width, img.Height));
        // The splash clip fills the window: its gold title band across the middle, blue around it.
        var band = Colours(img, 170, 290, 140, 140);
        Assert.True(band.Where(c => c.Key.r > 150 && c.Key.g > 100 && c.Key.b < 120).Sum(c => c.Value) > 140 * 140 * 9 / 10, "gold band");
        Assert.Equal(100 * 100, Colours(img, 0, 0, 100, 100).Where(c => c.Key.b > c.Key.r && c.Key.b > 40).Sum(c => c.Value));

        var hall = Path.Combine(_folder, "hall.png");
        using (var run = new DesktopRun(Data("hall"), _display.name, "--frames", "600", "--screenshot", hall))
        {
            Assert.Equal(0, run.WaitForExit(90));
            var log = run.LogTexts();
            Assert.Contains("[QDVersionCheck] OnComplete, bResult:True", log);
            Assert.Contains("[QDLobby] Open, games:QDGame1", log);
        }
        // The lobby: a blue button per sub-game with its white title, over the hall's 3D stage (the UI camera's canvas,
        // stacked on the stage camera).
        img = Image(hall);
        var button = Colours(img, 440, 205, 400, 70);
        Assert.True(button.Where(c => c.Key.b > 180 && c.Key.r < 80).Sum(c => c.Value) > 400 * 70 / 2, "sub-game button");
        Assert.True(button.Keys.Count(c => c.r > 220 && c.g > 220 && c.b > 220) > 0, "button title");
        // The stage, at points projected through its camera: the character's red shirt, its shadow on the lit ground.
        var stage = StageView.Read(img.Width, img.Height);
        var shirt = Pixel(img, stage.Project(stage.character + new Vector3(0, 1.0f, 0)));
        Assert.True(shirt.r > 50 && shirt.r > 2 * shirt.g && shirt.r > 2 * shirt.b, $"shirt {shirt}");
        var shadowPoint = stage.OnGround(stage.character + new Vector3(0, 1.0f, 0));
        var shadow = Pixel(img, stage.Project(shadowPoint));
        var lit = Pixel(img, stage.Project(shadowPoint + new Vector3(0, 0, -1.5f)));
        Assert.True(lit.g > shadow.g + 40 && lit.g > lit.b, $"ground lit {lit}, in the shadow {shadow}");
        PlanarShadowDarkensTheGroundBeyondTheSunsShadow(img, stage, lit, shadow);
        SubsurfaceMaskLiftsTheShirtPastTheTerminator(img, stage);
        FurBallShowsItsShells(img, stage);
        MirrorShowsTheCharacterWhereItsReflectionIs(img, stage);
    }

    // The pedestal's top and the ground are flat and lit by the same sun, so its shadow alone leaves both the same share
    // of their lit colour: on the pedestal, where the character's legs shade it, that is all there is; on the ground the
    // character's planar shadow (drawn along the sun, over the sun's shadow) takes it well below that share.
    private static void PlanarShadowDarkensTheGroundBeyondTheSunsShadow(ImageResult img, StageView stage, (int r, int g, int b) lit, (int r, int g, int b) shadow)
    {
        var topLit = Pixel(img, stage.Project(stage.character + new Vector3(0, 0, -0.55f)));
        var topShaded = Pixel(img, stage.Project(stage.character + new Vector3(-0.35f, 0, 0.15f)));
        Assert.True(topShaded.g < topLit.g - 40, $"the pedestal lit {topLit}, shaded by the legs {topShaded}");
        Assert.True(shadow.g * topLit.g < 0.75 * topShaded.g * lit.g,
            $"the ground in the character's shadow {shadow} (lit {lit}) against the pedestal in the sun's shadow {topShaded} (lit {topLit})");
    }

    // The sun comes from the character's right. A hard light term leaves the shirt's left side at the ambient level from
    // the terminator to its edge; the subsurface mask puts its softened, wrapped term there, so just past the terminator
    // the shirt is clearly brighter than at its edge.
    private static void SubsurfaceMaskLiftsTheShirtPastTheTerminator(ImageResult img, StageView stage)
    {
        var edge = Pixel(img, stage.Project(stage.character + new Vector3(-0.22f, 1.0f, -0.05f)));
        var pastTerminator = Pixel(img, stage.Project(stage.character + new Vector3(-0.12f, 1.0f, -0.15f)));
        Assert.True(edge.r > 2 * edge.g, $"the shirt's left edge {edge}");
        Assert.True(pastTerminator.r > edge.r + 40, $"the shirt just past the terminator {pastTerminator}, at its edge {edge}");
    }

    // The bare ball ends at its radius; the shells stand out up to the fur's length beyond it, the background past that.
    private static void FurBallShowsItsShells(ImageResult img, StageView stage)
    {
        static bool Fur((int r, int g, int b) c) => c.r > c.g + 15 && c.g + 5 >= c.b;
        var ball = stage.Position("FurBall");
        var bare = 0.5f * stage.Scale("FurBall").X; // the sphere mesh's radius 0.5
        int Count(float radius, int fromDegrees, int toDegrees, out int of)
        {
            var hits = of = 0;
            for (var a = fromDegrees; a <= toDegrees; a += 10, of++)
            {
                var angle = a * MathF.PI / 180f;
                if (Fur(Pixel(img, stage.Project(ball + (stage.right * MathF.Cos(angle) + stage.up * MathF.Sin(angle)) * radius)))) hits++;
            }
            return hits;
        }
        // The upper half, away from the mirror below and the character to the right.
        var shells = Count(bare + 0.1f, 0, 180, out var ringPoints);
        Assert.True(shells >= ringPoints * 3 / 4, $"fur just outside the bare ball at {shells} of {ringPoints} points");
        var beyond = Count(bare + 0.45f, 90, 180, out var outerPoints);
        Assert.True(beyond == 0, $"fur beyond its length at {beyond} of {outerPoints} points");
    }

    // The mirror reflects in its plane, raised by the reflection's clip offset of 0.07: the character's shirt shows at its
    // mirror image, tinting the mirror red there; a part of the mirror that sees only the sky, and the mirror beside the
    // shirt's image, show the floor's own grey-blue.
    private static void MirrorShowsTheCharacterWhereItsReflectionIs(ImageResult img, StageView stage)
    {
        static int Redness((int r, int g, int b) c) => c.r - c.b;
        var mirror = stage.Position("MirrorFloor");
        var plane = mirror.Y + 0.07f;
        var empty = Pixel(img, stage.Project(mirror + new Vector3(0.8f, 0, -0.8f)));
        Assert.True(empty.b > empty.r && Math.Abs(empty.r - empty.g) < 20, $"the mirror where nothing is reflected {empty}");
        var shirt = stage.character + new Vector3(0, 1.0f, 0);
        var image = Pixel(img, stage.Project(shirt with { Y = 2 * plane - shirt.Y }));
        Assert.True(Redness(image) > Redness(empty) + 25, $"the shirt in the mirror {image}, the bare mirror {empty}");
        var beside = Pixel(img, stage.Project(shirt with { X = shirt.X + 0.7f, Y = 2 * plane - shirt.Y }));
        Assert.True(Math.Abs(Redness(beside) - Redness(empty)) < 10, $"beside the shirt's image {beside}, the bare mirror {empty}");
    }

    private static (int r, int g, int b) Pixel(ImageResult img, Vector2 at)
    {
        var i = ((int)at.Y * img.Width + (int)at.X) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    /// <summary>The lobby stage's camera, sun and character as its scene asset stores them, to project points into the screenshot.</summary>
    private sealed record StageView(Matrix4x4 viewProjection, Vector3 sunDirection, Vector3 character, int width, int height, JsonArray objects, Quaternion cameraRotation)
    {
        public Vector3 right => Vector3.Transform(Vector3.UnitX, cameraRotation);
        public Vector3 up => Vector3.Transform(Vector3.UnitY, cameraRotation);

        public Vector3 Position(string name) => Vector(name, "position", Vector3.Zero);
        public Vector3 Scale(string name) => Vector(name, "scale", Vector3.One);

        private Vector3 Vector(string name, string field, Vector3 missing)
        {
            var o = objects.First(o => o!["name"]!.GetValue<string>() == name)!;
            return o[field] is JsonArray a ? new Vector3(a[0]!.GetValue<float>(), a[1]!.GetValue<float>(), a[2]!.GetValue<float>()) : missing;
        }

        public static StageView Read(int width, int height)
        {
            var root = AppContext.BaseDirectory;
            while (!File.Exists(Path.Combine(root, "HallClient.slnx"))) root = Path.GetDirectoryName(root)!;
            var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "modules/QDCore/assets/Assets/QDCore/Stage/Stage.scene")))!["objects"]!.AsArray();
            JsonObject Named(string name) => scene.First(o => o!["name"]!.GetValue<string>() == name)!.AsObject();
            static float[] Numbers(JsonNode? n) => n!.AsArray().Select(v => v!.GetValue<float>()).ToArray();
            var camera = Named("StageCamera");
            var p = Numbers(camera["position"]);
            var q = Numbers(camera["rotation"]);
            var fov = camera["components"]![0]!["fields"]!["fieldOfView"]!.GetValue<float>();
            var cameraToWorld = Matrix4x4.CreateFromQuaternion(new Quaternion(q[0], q[1], q[2], q[3])) * Matrix4x4.CreateTranslation(p[0], p[1], p[2]);
            Matrix4x4.Invert(cameraToWorld, out var view);
            var projection = Engine.Rendering.Projection.Perspective(fov, (float)width / height, 0.3f, 1000f);
            var s = Numbers(Named("StageSun")["rotation"]);
            var sun = Vector3.Transform(Vector3.UnitZ, new Quaternion(s[0], s[1], s[2], s[3]));
            var c = Numbers(Named("Character")["position"]);
            return new StageView(view * Engine.Rendering.Projection.flipZ * projection, sun, new Vector3(c[0], c[1], c[2]), width, height, scene,
                new Quaternion(q[0], q[1], q[2], q[3]));
        }

        /// <summary>Screenshot pixel (x right, y down) of a world point.</summary>
        public Vector2 Project(Vector3 world)
        {
            var clip = Vector4.Transform(new Vector4(world, 1), viewProjection);
            return new Vector2((clip.X / clip.W + 1) * 0.5f * width, (1 - clip.Y / clip.W) * 0.5f * height);
        }

        /// <summary>Where the sun's ray through <paramref name="point"/> meets the ground.</summary>
        public Vector3 OnGround(Vector3 point) => point + sunDirection * (point.Y / -sunDirection.Y);
    }

    [Fact]
    public void WithoutADisplay_ItRunsHeadless()
    {
        using var run = new DesktopRun(Data("headless"), display: null, "--frames", "30", "--screenshot", Path.Combine(_folder, "none.png"));
        Assert.Equal(0, run.WaitForExit());
        var log = run.LogTexts();
        Assert.Contains("[Hall] no display (DISPLAY is not set); running headless", log);
        Assert.Contains("[Hall] a screenshot needs a window; none written when headless", log);
        Assert.Contains("[Hall] stopped after 30 frames", log);
        Assert.False(File.Exists(Path.Combine(_folder, "none.png")));
    }

    [Fact]
    public void TheDeviceRoad_RunsTheWholeStartUpThroughTheJavaSide()
    {
        // Paced headless run: the Java side answers on its own threads in real time.
        using var run = new DesktopRun(Data("device"), display: null, "--headless", "--device");
        Assert.NotNull(run.WaitForLog("[QDVersionCheck] OnComplete, bResult:True", seconds: 60));
        var log = run.LogTexts();
        Assert.Contains("[QDMainAndroid] SetBrige:QDMainBridge", log);
        Assert.Contains(log, t => t.StartsWith("[QDMainBridge] GetHVData:{") && t.Contains("\"errcode\":0"));
        Assert.DoesNotContain(log, t => t.StartsWith("[QDMainPC]"));
    }

    [Fact]
    public void AMouseClick_OnTheFailurePanelsRetry_StartsTheGameAgain()
    {
        // A service that is not there: the update fails and the failure panel shows over the splash.
        using var run = new DesktopRun(Data("click"), _display.name, "--frames", "1800", "--service", "http://127.0.0.1:9");
        // Bounds for a loaded machine, where starting the program and the window under the virtual screen is slow.
        var open = run.WaitForLog("[WindowHost] window open at", 60) ?? throw new Xunit.Sdk.XunitException($"no window: {run.Tail()}");
        Assert.True(run.WaitForLog("[QDVersionCheck] OnComplete, bResult:False", 60) != null, run.Tail());
        var m = WindowLine().Match(open);
        Assert.True(m.Success, open);
        var (wx, wy) = (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
        // The retry button's centre: the panel is 640x360 in the middle of the 1280x720 window, the button at 30% and 80% of it.
        Xdotool($"mousemove {wx + 512} {wy + 468} mousedown 1 sleep 0.2 mouseup 1");
        Assert.True(DesktopRun.WaitUntil(() => run.LogTexts().Contains("[QDMainSetup] GameStart"), 30), run.Tail());
    }

    private static ImageResult Image(string path) => ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);

    private void Xdotool(string args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args.Split(' ')) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = _display.name;
        using var p = Process.Start(start)!;
        Assert.True(p.WaitForExit(10_000), "xdotool hung");
        Assert.True(p.ExitCode == 0, p.StandardError.ReadToEnd());
    }

    private static Dictionary<(int r, int g, int b), int> Colours(ImageResult img, int x0, int y0, int w, int h)
    {
        var seen = new Dictionary<(int, int, int), int>();
        for (var y = y0; y < y0 + h; y++)
            for (var x = x0; x < x0 + w; x++)
            {
                var i = (y * img.Width + x) * 4;
                var key = ((int)img.Data[i], (int)img.Data[i + 1], (int)img.Data[i + 2]);
                seen[key] = seen.GetValueOrDefault(key) + 1;
            }
        return seen;
    }

    private static int Near(Dictionary<(int r, int g, int b), int> colours, (int r, int g, int b) want) =>
        colours.Where(c => Math.Abs(c.Key.r - want.r) <= 2 && Math.Abs(c.Key.g - want.g) <= 2 && Math.Abs(c.Key.b - want.b) <= 2).Sum(c => c.Value);

    [GeneratedRegex(@"window open at (-?\d+),(-?\d+)")]
    private static partial Regex WindowLine();
}
