namespace Engine.Rendering;

/// <summary>The size of the drawing surface in pixels: the window's, or a fixed size when headless.</summary>
public static class Screen
{
    public static int width { get; private set; } = 1280;
    public static int height { get; private set; } = 720;

    /// <summary>Set by the host when the surface is made or resized.</summary>
    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Screen size {width}x{height} must be positive.");
        Screen.width = width;
        Screen.height = height;
    }
}
