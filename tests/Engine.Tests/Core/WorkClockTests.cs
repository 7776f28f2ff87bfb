/*
 * Checks how WorkClock keeps the world's count of work in flight while asynchronous code
 * alternates between running and waiting. Resume marks the work as running and Pause as idle;
 * creating a timer pauses it, and the end of the wait resumes it. Time comes from the fixture's
 * manual clock, so a wait ends exactly when a test moves it.
 */
using TestSupport;

namespace Engine.Tests.Core;

public sealed class WorkClockTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly WorkClock _clock;

    public WorkClockTests() => _clock = new WorkClock(_f.world, _f.time);

    public void Dispose()
    {
        // The clock is built on the fixture's world and time, so it goes first.
        _clock.Dispose();
        _f.Dispose();
    }

    private int inFlight => _f.world.workInFlight;

    [Fact]
    public void Work_is_tracked_while_it_runs_not_while_it_waits_and_again_from_the_end_of_the_wait()
    {
        var fired = new List<int>();
        _clock.Resume();
        // A second Resume must not count twice, or one Pause would leave the work tracked.
        _clock.Resume();
        Assert.Equal(1, inFlight);

        using var wait = _clock.CreateTimer(_ => fired.Add(inFlight), null, TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan);
        Assert.Equal(0, inFlight);
        _f.time.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal([1], fired); // tracked before the code after the wait runs

        _clock.Pause();
        Assert.Equal(0, inFlight);
    }

    [Fact]
    public void A_wait_that_ends_while_it_is_set_up_stays_tracked()
    {
        _f.time.movesOnEachNewTimer = TimeSpan.FromSeconds(1); // the main thread steps while the timer is made
        _clock.Resume();
        var fired = 0;
        // The clock moves one second during this call, past the half-second wait, so the callback
        // fires before the call returns. The pause belonging to the set-up must not undo that
        // resume.
        using var wait = _clock.CreateTimer(_ => fired++, null, TimeSpan.FromSeconds(0.5), Timeout.InfiniteTimeSpan);
        Assert.Equal(1, fired);
        Assert.Equal(1, inFlight);
    }

    [Fact]
    public void A_pause_after_handing_on_spares_a_resume_made_meanwhile()
    {
        _clock.Resume();
        var mark = _clock.mark;
        _clock.Resume(); // the step handed on to has begun on its thread
        _clock.PauseUnlessResumedSince(mark);
        Assert.Equal(1, inFlight);

        // No resume follows this fresh mark, so the pause takes effect.
        _clock.PauseUnlessResumedSince(_clock.mark);
        Assert.Equal(0, inFlight);
    }
}
