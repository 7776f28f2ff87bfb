using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Window;
using StbImageSharp;
using TestSupport;
using Xunit;

namespace WindowTestSupport;

/// <summary>
/// Hidden windows of one size for one test's world on the test display: runs frames, takes the last frame's
/// screenshot and reads pixels at projected world points. Dispose puts back the headless screen size a window set.
/// </summary>
public sealed class TestWindow : IDisposable
{
    private readonly EngineFixture _f;
    private readonly int _width, _height;

    public TestWindow(VirtualDisplay display, EngineFixture f, int width, int height)
    {
        Assert.True(DisplayCheck.IsAvailable(out var reason), $"display {display.Describe()}: {reason}");
        _f = f;
        _width = width;
        _height = height;
        shotPath = Path.Combine(f.dataPath, "shots", "frame.png");
    }

    public string shotPath { get; }

    /// <summary>
    /// Runs <paramref name="frames"/> frames in a new window and returns the last one's screenshot; fails unless every
    /// frame ran and nothing but the <paramref name="expectedErrors"/> was logged as an error. <paramref name="frameDrawn"/> runs
    /// after each frame, window open. A test may ask for another size than these windows'.
    /// </summary>
    public ImageResult Run(int frames = 3, bool gizmos = false, Action<WindowHost>? frameDrawn = null, int? width = null, int? height = null, int expectedErrors = 0)
    {
        var options = new WindowOptions { width = width ?? _width, height = height ?? _height, frames = frames, screenshotPath = shotPath, hidden = true, showGizmos = gizmos };
        var host = new WindowHost(_f.world, options);
        if (frameDrawn != null) host.frameDrawn += () => frameDrawn(host);
        var ran = host.Run();
        Assert.True(ran == frames, $"ran {ran} of {frames} frames: {string.Join("; ", _f.log.Texts)}");
        Assert.True(_f.log.TextsAt(LogLevel.Error).Count == expectedErrors, $"errors: {string.Join("; ", _f.log.TextsAt(LogLevel.Error))}");
        return ImageResult.FromMemory(File.ReadAllBytes(shotPath), ColorComponents.RedGreenBlueAlpha);
    }

    /// <summary>The red, green and blue of a pixel, counted from the image's top left.</summary>
    public static int[] Pixel(ImageResult img, int x, int y)
    {
        Assert.InRange(x, 0, img.Width - 1);
        Assert.InRange(y, 0, img.Height - 1);
        var i = (y * img.Width + x) * 4;
        return [img.Data[i], img.Data[i + 1], img.Data[i + 2]];
    }

    /// <summary>The pixel where <paramref name="camera"/> shows the world point.</summary>
    public static int[] At(ImageResult img, Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return Pixel(img, (int)p.X, img.Height - 1 - (int)p.Y);
    }

    public void Dispose() => Screen.SetSize(1280, 720);
}
