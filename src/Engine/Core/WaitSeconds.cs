namespace Engine;

/// <summary>Yielded from a routine: waits the given seconds of game time.</summary>
public sealed class WaitSeconds(float seconds) : IPendingOperation
{
    private readonly double _end = (World.Current?.clock.gameTime ?? 0) + seconds;

    public bool isDone => (World.Current?.clock.gameTime ?? double.MaxValue) >= _end;
}
