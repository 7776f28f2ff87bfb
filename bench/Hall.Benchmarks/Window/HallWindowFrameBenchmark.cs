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
/// the frame the pipeline recorded (raw Raylib has no way of its own to draw it), then only the UI items that show
/// in the end (what an opaque full-screen item or the opaque stage texture hides left out) as plain rectangle,
/// texture and text draws, with fonts and text positions worked out beforehand. The hall's frame also steps the
/// world, lays out and collects its UI and draws it its own way. Each frame ends with glFinish and the buffer
/// swap, so the rasteriser's work is inside the measurement. Needs a display (Xvfb: a software rasteriser, so
/// compare ratios, not milliseconds).
/// The set-up also prints medians and minimums of the kinds of frame drawn in turn, so a busy machine slows them
/// alike: the hall, the reference, the stage alone, the raw UI alone over the stage's last picture, an empty frame.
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
    private readonly List<RawDraw> _raw = [];
    private readonly List<Raylib_cs.Font> _fonts = [];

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
        BuildRawDraws();
        Console.WriteLine($"// [WindowFrameBench] {_raw.Count} raw draws for the visible picture; the hall collects {Collected(UITree.Collect)} UI items, draws {Collected(items => UITree.CollectSeen(items))}");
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
        _host.replayer!.Replay(Graphics.lastFrame);
        DrawRaw();
    });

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
            ("stage alone", () => Frame(() => _host.replayer!.Replay(Graphics.lastFrame))),
            ("raw UI alone", () => Frame(DrawRaw)),
            ("empty", () => Frame(() => { })),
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

    private void DrawRaw()
    {
        foreach (var d in _raw)
        {
            if (d.text != null)
                fixed (byte* p = d.text) Raylib.DrawTextEx(d.font, (sbyte*)p, new Vector2(d.dest.X, d.dest.Y), d.size, d.spacing, d.tint);
            else if (d.texture.Id != 0) Raylib.DrawTexturePro(d.texture, d.source, d.dest, Vector2.Zero, 0, d.tint);
            else Raylib.DrawRectangleRec(d.dest, d.tint);
        }
    }

    // What the screen shows now, as plain draws: the items above the last opaque full-screen one, text laid out once.
    private void BuildRawDraws()
    {
        var items = new List<UIItem>();
        UITree.CollectSeen(items);
        var first = 0;
        for (var i = items.Count - 1; i >= 0; i--)
            if (items[i].graphic is RawImage { texture: RenderTexture rt } && CoversScreen(items[i].rect) && IsOpaque(rt)) { first = i; break; }
        foreach (var item in items.Skip(first))
        {
            var dest = new Rectangle(item.rect.x, item.rect.y, item.rect.width, item.rect.height);
            switch (item.graphic)
            {
                case global::Engine.UI.Image { texture: null } image:
                    _raw.Add(new RawDraw(dest, Tint(image.color), default, default, default, null, 0, 0));
                    break;
                case global::Engine.UI.Image { texture: { } texture } image:
                    AddTexture(dest, texture, image.color);
                    break;
                case RawImage { texture: { } texture } raw:
                    AddTexture(dest, texture, raw.color);
                    break;
                case Text text when !string.IsNullOrEmpty(text.content):
                    AddText(text, item.rect);
                    break;
            }
        }
    }

    private void AddTexture(Rectangle dest, Texture texture, global::Engine.Color color)
    {
        var gpu = GpuTexture.For(_host, texture) ?? throw new InvalidOperationException($"no GPU texture for {texture}");
        var t = gpu.texture;
        _raw.Add(new RawDraw(dest, Tint(color), t, new Rectangle(0, 0, t.Width, gpu.isBottomUp ? -t.Height : t.Height), default, null, 0, 0));
    }

    // The hall's text layout: lines 1.15 sizes apart, aligned in the rectangle, Latin and CJK runs in their own faces.
    private void AddText(Text text, ScreenRect rect)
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
                _raw.Add(new RawDraw(new Rectangle(x, MathF.Round(y), 0, 0), Tint(text.color), default, default, runs[i].font, bytes, size, spacing));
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

    private static bool CoversScreen(ScreenRect r) => r.x <= 0.01f && r.y <= 0.01f && r.xMax >= Screen.width - 0.01f && r.yMax >= Screen.height - 0.01f;

    private bool IsOpaque(RenderTexture rt)
    {
        var pixels = _host.ReadPixels(rt);
        if (pixels == null) return false;
        for (var i = 3; i < pixels.Length; i += 4)
            if (pixels[i] < 0.999f) return false;
        return true;
    }

    private static RColor Tint(global::Engine.Color c) => new((byte)Math.Clamp(MathF.Round(c.r * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(c.g * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(c.b * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(c.a * 255f), 0, 255));
}
