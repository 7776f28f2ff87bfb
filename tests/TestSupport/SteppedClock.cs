using Microsoft.Extensions.Time.Testing;

namespace TestSupport;

/// <summary>
/// A fake clock that counts the timers made on it, so a test can wait until off-thread code has started a wait
/// (a time-out, a pause between tries) before it moves the clock past that wait.
/// </summary>
public sealed class SteppedClock : FakeTimeProvider
{
    private int _timers;

    public int timersCreated => Volatile.Read(ref _timers);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = base.CreateTimer(callback, state, dueTime, period);
        Interlocked.Increment(ref _timers);
        return timer;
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
