using System.Diagnostics;
using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Window;

/// <summary>
/// Runs a world in a real window: one frame per loop at the target rate, with the measured real time,
/// the window's focus and minimising turned into focus and pause callbacks, the mouse into pointer input,
/// and the UI drawn during the world's rendering phase. Everything here runs on the thread that opened the window.
/// Check <see cref="DisplayCheck.IsAvailable"/> before opening one.
/// </summary>
public sealed class WindowHost
{
    private readonly World _world;
    private readonly WindowOptions _options;
    private readonly List<GpuTexture> _gpuTextures = [];
    private UIDrawer? _drawer;

    public WindowHost(World world, WindowOptions options)
    {
        _world = world;
        _options = options;
    }

    public bool isOpen { get; private set; }

    /// <summary>Raised after each frame's world step, when the frame's commands have run on the GPU (tests read textures back here).</summary>
    public event Action? frameDrawn;

    /// <summary>
    /// Opens the window, runs until it closes, the app quits or the frame count is reached; returns frames run, or
    /// null (logged) when the window could not be opened.
    /// </summary>
    public int? Run()
    {
        if (!Open()) return null;
        try { return Loop(); }
        finally { Shutdown(); }
    }

    /// <summary>The window open and hooked to the world's rendering phase; false (logged) when it cannot open.</summary>
    internal bool Open()
    {
        var flags = ConfigFlags.AlwaysRunWindow | ConfigFlags.ResizableWindow;
        if (_options.hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        // A window that cannot reach the display kills the process. Held across the opening, a connection of our own
        // keeps a bare server from resetting (as it does when its last client, such as the display check, leaves).
        using var keepsDisplay = DisplayCheck.Connect(out var reason);
        if (keepsDisplay == null)
        {
            Log.Error("[WindowHost] the window could not be opened: " + reason);
            return false;
        }
        Raylib.InitWindow(_options.width, _options.height, _options.title);
        if (!Raylib.IsWindowReady())
        {
            // An X server whose last client has just left (a display check's own connection) resets, and refuses
            // a window that opens meanwhile.
            Log.Warning("[WindowHost] the window did not open; trying once more");
            Raylib.InitWindow(_options.width, _options.height, _options.title);
        }
        if (!Raylib.IsWindowReady())
        {
            Log.Error("[WindowHost] the window could not be opened");
            return false;
        }
        isOpen = true;
        try
        {
            Raylib.SetTargetFPS(_options.targetFps);
            Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            _drawer = new UIDrawer(this);
            replayer = new CommandReplayer(this);
            DescribeDevice();
            var pos = Raylib.GetWindowPosition();
            Log.Info($"[WindowHost] window open at {pos.X:0},{pos.Y:0} size {Screen.width}x{Screen.height}");
            _world.rendering += Draw;
            return true;
        }
        catch
        {
            Close();
            throw;
        }
    }

    internal void Shutdown()
    {
        _world.rendering -= Draw;
        Close();
    }

    /// <summary>Draws the UI: the screen's canvases here, a camera's canvases when its commands are replayed.</summary>
    internal UIDrawer? drawer => _drawer;

    /// <summary>Runs the pipeline's command lists on the GPU while the window is open.</summary>
    internal CommandReplayer? replayer { get; private set; }

    private int Loop()
    {
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        bool focused = Raylib.IsWindowFocused();
        var minimized = false;
        var frames = 0;
        var shotTaken = false;
        while (!App.quitRequested && !Raylib.WindowShouldClose() && (_options.frames <= 0 || frames < _options.frames))
        {
            var now = clock.Elapsed.TotalSeconds;
            var delta = frames == 0 ? 1.0 / _options.targetFps : now - last;
            last = now;

            if (Raylib.IsWindowResized()) Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            bool isFocused = Raylib.IsWindowFocused();
            if (isFocused != focused) _world.SetFocused(focused = isFocused);
            bool isMinimized = Raylib.IsWindowMinimized();
            if (isMinimized != minimized) _world.SetPaused(minimized = isMinimized);
            ReadPointer();

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            _world.Step(delta);
            frameDrawn?.Invoke();
            frames++;
            if (_options.screenshotPath != null && frames == _options.frames)
                shotTaken = Screenshot(_options.screenshotPath);
            Raylib.EndDrawing();
        }
        // Closed by the user or the app: the last frame is still what the UI shows now.
        if (_options.screenshotPath != null && !shotTaken)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            replayer?.Replay(Graphics.lastFrame);
            _drawer?.Draw();
            Screenshot(_options.screenshotPath);
            Raylib.EndDrawing();
        }
        return frames;
    }

    private static void ReadPointer()
    {
        var at = Raylib.GetMousePosition();
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) Pointer.Press(at);
        else if (Raylib.IsMouseButtonReleased(MouseButton.Left)) Pointer.Release(at);
        else if (at != Pointer.position) Pointer.Move(at);
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) Pointer.Scroll(at, -wheel); // wheel up shows what lies above
    }

    // The pipeline has recorded the frame's cameras by now (with the canvases they draw): they go under the screen's UI.
    private void Draw()
    {
        replayer?.Replay(Graphics.currentFrame);
        if (_options.showGizmos) DrawGizmos();
        _drawer?.Draw();
    }

    private static readonly (int, int)[] BoxEdges =
        [(0, 1), (1, 3), (3, 2), (2, 0), (4, 5), (5, 7), (7, 6), (6, 4), (0, 4), (1, 5), (2, 6), (3, 7)];

    // A debug overlay: each gizmo box's edges as lines, where both ends are in front of the camera.
    private void DrawGizmos()
    {
        var camera = Camera.main ?? Camera.GetAll().FirstOrDefault(c => c.isDrawn);
        if (camera == null) return;
        Span<Vector3> corners = stackalloc Vector3[8];
        foreach (var box in _world.DrawGizmos())
        {
            var half = box.size * 0.5f;
            for (var i = 0; i < 8; i++)
                corners[i] = camera.WorldToScreenPoint(box.center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z));
            var c = box.color;
            var colour = new Raylib_cs.Color((byte)(Math.Clamp(c.r, 0, 1) * 255), (byte)(Math.Clamp(c.g, 0, 1) * 255), (byte)(Math.Clamp(c.b, 0, 1) * 255), (byte)(Math.Clamp(c.a, 0, 1) * 255));
            foreach (var (a, b) in BoxEdges)
            {
                if (corners[a].Z <= 0 || corners[b].Z <= 0) continue;
                Raylib.DrawLineV(new Vector2(corners[a].X, Screen.height - corners[a].Y), new Vector2(corners[b].X, Screen.height - corners[b].Y), colour);
            }
        }
    }

    private static void DescribeDevice()
    {
        GraphicsDevice.deviceType = GraphicsDeviceType.OpenGLCore;
        GraphicsDevice.deviceName = Gl.GetString(Gl.RENDERER);
        GraphicsDevice.SetSupportedFormats(GpuTexture.RenderableFormats());
    }

    private bool Screenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            var ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok) Log.Info($"[WindowHost] screenshot written to {full}");
            else Log.Error($"[WindowHost] screenshot could not be written to {full}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"[WindowHost] screenshot could not be written to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>A render texture's colour as the GPU holds it, RGBA floats, bottom row first; null without GPU storage.</summary>
    public unsafe float[]? ReadPixels(RenderTexture texture)
    {
        if (texture.deviceHandle is not GpuTexture { freed: false, colorId: not 0 } gpu) return null;
        var data = new float[gpu.width * gpu.height * 4];
        int previous;
        Gl.glGetIntegerv(Gl.FRAMEBUFFER_BINDING, &previous);
        Gl.glBindFramebuffer(Gl.FRAMEBUFFER, gpu.framebuffer);
        fixed (float* p = data) Gl.glReadPixels(0, 0, gpu.width, gpu.height, Gl.RGBA, Gl.FLOAT, p);
        Gl.glBindFramebuffer(Gl.FRAMEBUFFER, (uint)previous);
        return data;
    }

    // Textures whose storage is freed and made again (a reflection freed each frame) would pile up: freed ones are dropped as the list grows.
    internal void Track(GpuTexture texture)
    {
        if (_gpuTextures.Count >= _pruneAt)
        {
            _gpuTextures.RemoveAll(t => t.freed);
            _pruneAt = Math.Max(64, _gpuTextures.Count * 2);
        }
        _gpuTextures.Add(texture);
    }

    private int _pruneAt = 64;

    private void Close()
    {
        _drawer?.Dispose();
        _drawer = null;
        replayer?.Dispose();
        replayer = null;
        foreach (var t in _gpuTextures) t.Dispose();
        _gpuTextures.Clear();
        Raylib.CloseWindow();
        isOpen = false;
        GraphicsDevice.Reset();
    }
}
