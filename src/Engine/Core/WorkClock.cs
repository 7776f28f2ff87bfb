namespace Engine;

/// <summary>
/// The clock of one piece of off-thread work that waits on the world's clock (the pauses between tries): the work
/// counts as the world's tracked work while it runs (<see cref="Resume"/> to <see cref="Pause"/>) and not while it
/// waits on a timer made here, so a host stepping the clock moves it through the wait instead of blocking on the
/// work. Tracking starts again in the timer's own callback, the moment the wait ends, however far the clock moved
/// while the wait was being set up. Every timer made here is such a wait; time-outs go on the clock itself.
/// </summary>
public sealed class WorkClock(World? world, TimeProvider time) : TimeProvider, IDisposable
{
    private readonly object _gate = new();
    private TaskCompletionSource? _running;
    private long _resumes;

    public override DateTimeOffset GetUtcNow() => time.GetUtcNow();
    public override long GetTimestamp() => time.GetTimestamp();
    public override long TimestampFrequency => time.TimestampFrequency;
    public override TimeZoneInfo LocalTimeZone => time.LocalTimeZone;

    /// <summary>The work runs from now: tracked until <see cref="Pause"/>. Resuming running work changes nothing.</summary>
    public void Resume()
    {
        lock (_gate)
        {
            _resumes++;
            if (_running != null || world == null) return;
            _running = new TaskCompletionSource();
            world.TrackWork(_running.Task);
        }
    }

    /// <summary>The work waits, or goes on under tracking of its own (a request it started): not tracked from now.</summary>
    public void Pause() => End(null);

    /// <summary>Counts the resumes: read before a step hands its work on, it lets the pause after it spare a resume made meanwhile.</summary>
    public long mark
    {
        get { lock (_gate) return _resumes; }
    }

    /// <summary>
    /// Pauses, unless the work was resumed since <paramref name="mark"/> was read: a step it handed on to (a request's
    /// completion, on another thread) has begun already and stays tracked.
    /// </summary>
    public void PauseUnlessResumedSince(long mark) => End(mark);

    public void Dispose() => Pause();

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var resumes = mark;
        var timer = time.CreateTimer(s =>
        {
            Resume();
            callback(s);
        }, state, dueTime, period);
        // Paused for the wait, unless the wait already ended while the timer was being made.
        End(resumes);
        return timer;
    }

    private void End(long? unlessResumedSince)
    {
        TaskCompletionSource? ended;
        lock (_gate)
        {
            if (unlessResumedSince is { } resumes && _resumes != resumes) return;
            ended = _running;
            _running = null;
        }
        ended?.TrySetResult();
    }
}
