using Microsoft.Extensions.Time.Testing;

namespace TestSupport;

/// <summary>
/// A fake clock that counts the timers made on it, so a test can wait until off-thread code has started a wait
/// (a time-out, a pause between tries) before it moves the clock past that wait.
/// </summary>
public sealed class SteppedClock : FakeTimeProvider
{
    private int _timers;
    private int _indices;
    private readonly Dictionary<int, DateTimeOffset> _firedAt = [];

    /// <summary>Timers made so far; each counts once it is set, so a move of the clock after seeing it reaches it.</summary>
    public int timersCreated => Volatile.Read(ref _timers);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var index = Interlocked.Increment(ref _indices) - 1;
        var timer = base.CreateTimer(s =>
        {
            lock (_firedAt) _firedAt.TryAdd(index, GetUtcNow());
            callback(s);
        }, state, dueTime, period);
        Interlocked.Increment(ref _timers);
        if (movesOnEachNewTimer > TimeSpan.Zero) Advance(movesOnEachNewTimer);
        return timer;
    }

    /// <summary>
    /// How far the clock moves right after each timer is made: the main thread stepping frames while another
    /// thread is in the middle of setting up a wait.
    /// </summary>
    public TimeSpan movesOnEachNewTimer { get; set; }

    /// <summary>The clock's time when timer number <paramref name="index"/> (0 the first made) first fired, if it has.</summary>
    public DateTimeOffset? FiredAt(int index)
    {
        lock (_firedAt) return _firedAt.TryGetValue(index, out var at) ? at : null;
    }

    /// <summary>
    /// Waits, bounded in real time, until more than <paramref name="seen"/> timers were made or
    /// <paramref name="orDone"/> holds.
    /// </summary>
    public void WaitForTimerAfter(int seen, string what, Func<bool>? orDone = null)
    {
        if (!SpinWait.SpinUntil(() => timersCreated > seen || orDone?.Invoke() == true, EngineFixture.WorkGuard))
            throw new TimeoutException("No wait was started: " + what);
    }
}
