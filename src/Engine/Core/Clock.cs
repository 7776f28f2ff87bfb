namespace Engine;

/// <summary>The engine clocks as the running world sees them.</summary>
public static class Clock
{
    private static EngineClock Current => World.Current?.clock ?? EngineClock.Idle;

    /// <summary>Game time in seconds, scaled by <see cref="timeScale"/>.</summary>
    public static float time => (float)Current.gameTime;
    public static float deltaTime => (float)Current.gameDelta;
    public static float unscaledDeltaTime => (float)Current.realDelta;
    /// <summary>Real seconds since start-up, unaffected by the time scale.</summary>
    public static float realtimeSinceStartup => (float)Current.realTime;
    public static int frameCount => Current.frameCount;

    public static float timeScale
    {
        get => (float)Current.timeScale;
        set => Current.timeScale = value < 0 ? 0 : value;
    }
}
