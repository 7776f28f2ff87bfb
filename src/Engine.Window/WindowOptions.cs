namespace Engine.Window;

public sealed record WindowOptions
{
    public int width { get; init; } = 1280;
    public int height { get; init; } = 720;
    public string title { get; init; } = "Hall";
    /// <summary>Frames to run before closing; 0 runs until the window is closed or the app quits.</summary>
    public int frames { get; init; }
    /// <summary>A PNG of the last frame is written here when set.</summary>
    public string? screenshotPath { get; init; }
    /// <summary>Opens the window unmapped (tests that read pixels back and need no clicks).</summary>
    public bool hidden { get; init; }
    public int targetFps { get; init; } = 60;
    /// <summary>Draws the behaviours' gizmos (wire boxes) over the 3D view, seen from the main camera.</summary>
    public bool showGizmos { get; init; }
}
