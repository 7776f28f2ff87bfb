namespace Engine;

/// <summary>The clocks of one world. Advanced once per frame by the host; tests step it by fixed amounts.</summary>
public sealed class EngineClock
{
    internal static readonly EngineClock Idle = new();

    public double gameTime { get; private set; }
    public double gameDelta { get; private set; }
    public double realTime { get; private set; }
    public double realDelta { get; private set; }
    public int frameCount { get; private set; }
    public double timeScale { get; set; } = 1.0;

    internal void Advance(double realSeconds)
    {
        if (realSeconds < 0) realSeconds = 0;
        realDelta = realSeconds;
        realTime += realSeconds;
        gameDelta = realSeconds * timeScale;
        gameTime += gameDelta;
        frameCount++;
    }
}
