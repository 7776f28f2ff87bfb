using System.Diagnostics;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Engine.Window;
using Hall.Benchmarks.StartUp;
using UpdateService;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RColor = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;

namespace Hall.Benchmarks.Window;

/// <summary>
/// One frame of the hall in a hidden 1280x720 window, at the lobby after a real start-up over the update
/// service on loopback, against raw Raylib drawing the same visible picture: the lobby's 3D stage replayed from
/// the frame the pipeline recorded (raw Raylib has no way of its own to draw it) without the camera that draws the
/// lobby's UI, and in that camera's place the UI items that show (what an opaque full-screen item hides left out)
/// as plain rectangle, texture and text draws into the target and viewport the hall draws them into, with fonts and
/// text positions worked out beforehand; then the stage's last blit to the screen and the screen's own canvases.
/// The hall's frame also steps the world, runs the UI camera's passes, lays out and collects its UI and draws it
/// its own way. Each frame ends with glFinish and the buffer swap, so the rasteriser's work is inside the
/// measurement. Needs a display (Xvfb: a software rasteriser, so compare ratios, not milliseconds).
/// The set-up also prints medians and minimums of the kinds of frame drawn in turn, so a busy machine slows them
/// alike: the hall, the reference, the stage alone, the raw UI alone, an empty frame, and the hall's recorded frame
/// replayed without stepping the world (its UI camera and UI drawing included).
/// Run: xvfb-run -a dotnet run -c Release --project bench/Hall.Benchmarks -- --filter '*HallWindowFrame*'
/// </summary>
public unsafe class HallWindowFrameBenchmark
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private const string LobbyShown = "[QDLobby] stage loaded:";

    private UpdateServer _service = null!;
    private string _root = "";
    private HallLaunch _launch = null!;
    private World _world = null!;
    private WindowHost _host = null!;
    private readonly Stopwatch _clock = new();
    private TimeSpan _last;
    // The UI camera's canvases and the screen's, as raw draws; the recorded frame split around the UI camera.
    private readonly List<RawDraw> _cameraUI = [];
    private readonly List<RawDraw> _screenUI = [];
    private readonly CommandList _stageBefore = new();
    private readonly CommandList _stageAfter = new();
    private UITarget _uiTarget;
    private readonly List<Raylib_cs.Font> _fonts = [];

    private readonly record struct UITarget(Camera? camera, Texture? color, Rect viewport);

    private readonly record struct RawDraw(Rectangle dest, RColor tint, Raylib_cs.Texture2D texture, Rectangle source, Raylib_cs.Font font, byte[]? text, float size, float spacing);

    [GlobalSetup]
    public void SetUp()
    {
        if (!DisplayCheck.IsAvailable(out var reason)) throw new InvalidOperationException("a display is needed (xvfb-run): " + reason);
        Log.RemoveConsole();
        _service = UpdateServer.StartAsync(UpdateCatalog.Load(Path.Combine(AppContext.BaseDirectory, "ServiceContent", "catalog.json"))).GetAwaiter().GetResult();
        _root = Directory.CreateTempSubdirectory("hall-window-bench-").FullName;
        _launch = new HallLaunch(_root, _service.BaseUrl);
        _world = _launch.Begin();
        _host = new WindowHost(_world, new WindowOptions { width = 1280, height = 720, hidden = true, targetFps = 0 });
        if (!_host.Open()) throw new InvalidOperationException("the window did not open");
        _clock.Start();
        while (!_launch.log.Texts.Any(t => t.Contains(LobbyShown, StringComparison.Ordinal)))
        {
            if (_clock.Elapsed > Limit) throw new InvalidOperationException("the lobby did not open; log:\n" + string.Join("\n", _launch.log.Texts.TakeLast(30)));
            HallFrame();
        }
        // Past the first frames of the stage: shaders compiled, fonts made, tweens settled.
        for (var i = 0; i < 120; i++) HallFrame();
        SplitStage();
        if (_uiTarget.camera is { cullingMask: not 0 } drawsWorld) throw new InvalidOperationException($"the UI camera {drawsWorld.name} also draws the world");
        BuildRawDraws(_cameraUI, _uiTarget.camera);
        BuildRawDraws(_screenUI, null);
        var drawn = Collected(items => UITree.CollectSeen(items, _uiTarget.camera)) + Collected(items => UITree.CollectSeen(items));
        Console.WriteLine($"// [WindowFrameBench] UI camera {_uiTarget.camera?.name ?? "none"} into {_uiTarget.color?.name ?? "the screen"} {_uiTarget.viewport.width}x{_uiTarget.viewport.height}; "
            + $"{_cameraUI.Count} + {_screenUI.Count} raw draws for the visible picture; the hall collects {Collected(UITree.Collect)} UI items, draws {drawn}");
        Interleaved();
    }

    [GlobalCleanup]
    public void TearDown()
    {
        foreach (var f in _fonts) Raylib.UnloadFont(f);
        _host.Shutdown();
        _launch.Dispose();
        Graphics.ResetAll();
        _service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark]
    public void HallFrame() => Frame(() =>
    {
        var now = _clock.Elapsed;
        _world.Step((now - _last).TotalSeconds);
        _last = now;
    });

    [Benchmark(Baseline = true)]
    public void RawFrame() => Frame(() =>
    {
        SplitStage();
        _host.replayer!.Replay(_stageBefore);
        BindUITarget();
        DrawRaw(_cameraUI);
        Rlgl.DrawRenderBatchActive();
        _host.replayer.Replay(_stageAfter);
        DrawRaw(_screenUI);
    });

    // The hall's last frame without the UI camera (BeginCamera to EndCamera), and where that camera drew its canvases.
    private void SplitStage()
    {
        var frame = Graphics.lastFrame;
        _stageBefore.Clear();
        _stageAfter.Clear();
        foreach (var block in frame.stateBlocks)
        {
            _stageBefore.AddStateBlock(block);
            _stageAfter.AddStateBlock(block);
        }
        var commands = frame.commands;
        var ui = -1;
        Texture? color = null;
        var viewport = new Rect(0, 0, Screen.width, Screen.height);
        for (var i = 0; i < commands.Length && ui < 0; i++)
        {
            ref readonly var c = ref commands[i];
            if (c.kind == RenderCommandKind.SetRenderTarget)
            {
                color = c.texture ?? c.texture2;
                viewport = color == null ? new Rect(0, 0, Screen.width, Screen.height) : new Rect(0, 0, color.width, color.height);
            }
            else if (c.kind == RenderCommandKind.SetViewport) viewport = c.rect;
            else if (c.kind == RenderCommandKind.DrawUI) ui = i;
        }
        if (ui < 0)
        {
            for (var i = 0; i < commands.Length; i++) _stageBefore.Add(commands[i]);
            _uiTarget = default;
            return;
        }
        var camera = commands[ui].camera;
        var begin = ui;
        while (begin > 0 && !(commands[begin].kind == RenderCommandKind.BeginCamera && commands[begin].camera == camera)) begin--;
        var end = ui;
        while (end < commands.Length - 1 && !(commands[end].kind == RenderCommandKind.EndCamera && commands[end].camera == camera)) end++;
        for (var i = 0; i < begin; i++) _stageBefore.Add(commands[i]);
        for (var i = end + 1; i < commands.Length; i++) _stageAfter.Add(commands[i]);
        _uiTarget = new UITarget(camera, color, viewport);
    }

    private void BindUITarget()
    {
        var vp = _uiTarget.viewport;
        var gpu = _uiTarget.color == null ? null : GpuTexture.For(_host, _uiTarget.color);
        Gl.glBindFramebuffer(Gl.FRAMEBUFFER, gpu?.framebuffer ?? 0);
        if (_uiTarget.color is RenderTexture { graphicsFormat: GraphicsFormat.R8G8B8A8_SRGB }) Gl.glEnable(Gl.FRAMEBUFFER_SRGB);
        Gl.glViewport((int)vp.x, (int)vp.y, (int)vp.width, (int)vp.height);
    }

    private static int Collected(Action<List<UIItem>> collect)
    {
        var items = new List<UIItem>();
        collect(items);
        return items.Count(i => i.graphic != null);
    }

    // Each kind of frame in turn, so load on the machine hits all alike; medians and minimums of each.
    private void Interleaved()
    {
        var kinds = new (string name, Action draw)[]
        {
            ("hall", HallFrame),
            ("raw", RawFrame),
            ("stage alone", () => Frame(() =>
            {
                SplitStage();
                _host.replayer!.Replay(_stageBefore);
                _host.replayer.Replay(_stageAfter);
            })),
            ("raw UI alone", () => Frame(() => { DrawRaw(_cameraUI); DrawRaw(_screenUI); })),
            ("empty", () => Frame(() => { })),
            ("hall replay", () => Frame(() => _host.replayer!.Replay(Graphics.lastFrame))),
        };
        var times = kinds.Select(_ => new List<double>()).ToArray();
        for (var i = 0; i < 200; i++)
            for (var k = 0; k < kinds.Length; k++)
            {
                var t = Stopwatch.GetTimestamp();
                kinds[k].draw();
                times[k].Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
        foreach (var t in times) t.Sort();
        var raw = times[1];
        var report = kinds.Select((k, i) => $"{k.name} {times[i][times[i].Count / 2]:F2} ms (min {times[i][0]:F2})");
        Console.WriteLine($"// [WindowFrameBench] interleaved medians: {string.Join(", ", report)}; hall/raw median {times[0][times[0].Count / 2] / raw[raw.Count / 2]:F3}, min {times[0][0] / raw[0]:F3}");
    }

    private static void Frame(Action draw)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RColor.Black);
        draw();
        Rlgl.DrawRenderBatchActive();
        Gl.glFinish();
        Raylib.EndDrawing();
    }

    private static void DrawRaw(List<RawDraw> draws)
    {
        foreach (var d in draws)
        {
            if (d.text != null)
                fixed (byte* p = d.text) Raylib.DrawTextEx(d.font, (sbyte*)p, new Vector2(d.dest.X, d.dest.Y), d.size, d.spacing, d.tint);
            else if (d.texture.Id != 0) Raylib.DrawTexturePro(d.texture, d.source, d.dest, Vector2.Zero, 0, d.tint);
            else Raylib.DrawRectangleRec(d.dest, d.tint);
        }
    }

    // What the camera's canvases (null: the screen's) show now, as plain draws, text laid out once.
    private void BuildRawDraws(List<RawDraw> draws, Camera? camera)
    {
        var items = new List<UIItem>();
        UITree.CollectSeen(items, camera);
        foreach (var item in items)
        {
            var dest = new Rectangle(item.rect.x, item.rect.y, item.rect.width, item.rect.height);
            switch (item.graphic)
            {
                case global::Engine.UI.Image { texture: null } image:
                    draws.Add(new RawDraw(dest, Tint(image.color), default, default, default, null, 0, 0));
                    break;
                case global::Engine.UI.Image { texture: { } texture } image:
                    AddTexture(draws, dest, texture, image.color);
                    break;
                case RawImage { texture: { } texture } raw:
                    AddTexture(draws, dest, texture, raw.color);
                    break;
                case Text text when !string.IsNullOrEmpty(text.content):
                    AddText(draws, text, item.rect);
                    break;
            }
        }
    }

    private void AddTexture(List<RawDraw> draws, Rectangle dest, Texture texture, global::Engine.Color color)
    {
        var gpu = GpuTexture.For(_host, texture) ?? throw new InvalidOperationException($"no GPU texture for {texture}");
        var t = gpu.texture;
        draws.Add(new RawDraw(dest, Tint(color), t, new Rectangle(0, 0, t.Width, gpu.isBottomUp ? -t.Height : t.Height), default, null, 0, 0));
    }

    // The hall's text layout: lines 1.15 sizes apart, aligned in the rectangle, Latin and CJK runs in their own faces.
    private void AddText(List<RawDraw> draws, Text text, ScreenRect rect)
    {
        var scale = text.GetComponent<RectangleTransform>() is { } rt && rt.rectSize.Y > 0 ? rect.height / rt.rectSize.Y : 1f;
        var size = Math.Max(1, (int)MathF.Round(text.fontSize * scale));
        var spacing = size / 16f;
        var lines = text.content.Split('\n');
        var lineHeight = size * 1.15f;
        var col = (int)text.alignment % 3;
        var row = (int)text.alignment / 3;
        var y = rect.y + row switch { 0 => 0, 1 => (rect.height - lines.Length * lineHeight) / 2, _ => rect.height - lines.Length * lineHeight };
        foreach (var line in lines)
        {
            var runs = Runs(line).Select(r => (r.text, font: LoadFont(r.cjk, r.text, size))).ToList();
            var widths = runs.Select(r => Raylib.MeasureTextEx(r.font, r.text, size, spacing).X).ToList();
            var width = widths.Sum() + spacing * (runs.Count - 1);
            var x = MathF.Round(rect.x + col switch { 0 => 0, 1 => (rect.width - width) / 2, _ => rect.width - width });
            for (var i = 0; i < runs.Count; i++)
            {
                var bytes = Encoding.UTF8.GetBytes(runs[i].text + "\0");
                draws.Add(new RawDraw(new Rectangle(x, MathF.Round(y), 0, 0), Tint(text.color), default, default, runs[i].font, bytes, size, spacing));
                x += widths[i] + spacing;
            }
            y += lineHeight;
        }
    }

    private static IEnumerable<(string text, bool cjk)> Runs(string line)
    {
        var sb = new StringBuilder();
        bool? cjk = null;
        foreach (var rune in line.EnumerateRunes())
        {
            var isCjk = rune.Value >= 0x2000;
            if (cjk != null && isCjk != cjk && sb.Length > 0) { yield return (sb.ToString(), cjk.Value); sb.Clear(); }
            cjk = isCjk;
            sb.Append(rune.ToString());
        }
        if (sb.Length > 0) yield return (sb.ToString(), cjk!.Value);
    }

    private Raylib_cs.Font LoadFont(bool cjk, string text, int size)
    {
        var path = cjk ? FontCache.CjkFontPath : FontCache.LatinFontPath;
        var codepoints = text.EnumerateRunes().Select(r => r.Value).Append('?').Distinct().ToArray();
        var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Bilinear);
        _fonts.Add(font);
        return font;
    }

    private static RColor Tint(global::Engine.Color c) => new((byte)Math.Clamp(MathF.Round(c.r * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(c.g * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(c.b * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(c.a * 255f), 0, 255));
}
