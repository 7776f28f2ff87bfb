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

    /// <summary>Opens the window, runs until it closes, the app quits or the frame count is reached; returns frames run.</summary>
    public int Run()
    {
        if (!Open()) return 0;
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
        Raylib.InitWindow(_options.width, _options.height, _options.title);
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

    // The pipeline has recorded the frame's cameras by now: they go under the UI.
    private void Draw()
    {
        replayer?.Replay(Graphics.currentFrame);
        _drawer?.Draw();
    }

    private static void DescribeDevice()
    {
        GraphicsDevice.deviceType = GraphicsDeviceType.OpenGLCore;
        GraphicsDevice.deviceName = Gl.GetString(Gl.RENDERER);
        GraphicsDevice.SetSupportedFormats(GraphicsFormat.R8G8B8A8_UNorm, GraphicsFormat.R8G8B8A8_SRGB, GraphicsFormat.R16G16B16A16_SFloat);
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

    internal void Track(GpuTexture texture) => _gpuTextures.Add(texture);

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
