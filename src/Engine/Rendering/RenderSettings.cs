namespace Engine.Rendering;

/// <summary>Scene-wide lighting and fog: linear fog from <see cref="fogStartDistance"/> to <see cref="fogEndDistance"/> while <see cref="fog"/> is on.</summary>
public static class RenderSettings
{
    public static bool fog { get; set; }
    public static Color fogColor { get; set; }
    public static float fogStartDistance { get; set; }
    public static float fogEndDistance { get; set; }
    /// <summary>Light every lit surface gets besides the main light.</summary>
    public static Color ambientLight { get; set; }

    public static void Reset()
    {
        fog = false;
        fogColor = new Color(0.5f, 0.5f, 0.5f);
        fogStartDistance = 0;
        fogEndDistance = 300;
        ambientLight = new Color(0.25f, 0.25f, 0.3f);
    }

    static RenderSettings() => Reset();
}
