/*
 * Checks when routines resume, measured in stepped frames. StartRoutine runs a body at once up to
 * its first yield, and each later part runs during a step of the fixture's world. The bodies write
 * frame numbers or counts into locals of the test, which are then compared with the expected
 * course. Host gives the routines an owner, and ManualOperation lets a test choose the moment at
 * which an awaited operation ends.
 */
using System.Collections;
using TestSupport;

namespace Engine.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    private readonly EngineFixture _f = new();
    public void Dispose() => _f.Dispose();

    private sealed class Host : Behaviour;

    /// <summary>
    /// Makes the inherited Complete callable from a test, so the operation ends exactly when the
    /// test says so.
    /// </summary>
    private sealed class ManualOperation : PendingOperation
    {
        public void Finish() => Complete();
    }

    [Fact]
    public void Routine_WaitsForFramesNestedRoutinesAndOperations()
    {
        var host = new SceneObject("host").AddComponent<Host>();
        var trace = new List<string>();
        var op = new ManualOperation();

        IEnumerator Inner()
        {
            trace.Add($"inner@{Clock.frameCount}");
            yield return null;
            trace.Add($"inner-end@{Clock.frameCount}");
        }

        IEnumerator Waiter(Routine other)
        {
            yield return other;
            trace.Add($"after-other@{Clock.frameCount}");
        }

        IEnumerator Outer()
        {
            trace.Add($"start@{Clock.frameCount}");
            yield return null;
            yield return Inner();
            yield return op;
            trace.Add($"after-op@{Clock.frameCount}");
        }

        var outer = host.StartRoutine(Outer());
        host.StartRoutine(Waiter(outer));
        // In frame 1 Outer resumes and Inner starts in that same frame; in frame 2 Inner ends and
        // Outer goes on to wait for op. Frame 3 passes with op unfinished.
        _f.Step(frames: 3);
        Assert.False(outer.isDone);
        op.Finish();
        _f.Step(frames: 2);
        Assert.True(outer.isDone);
        // op finishes between frames 3 and 4, so Outer resumes in frame 4. The routine waiting for
        // Outer resumes in that same frame, without an extra one for the hand-over.
        Assert.Equal(["start@0", "inner@1", "inner-end@2", "after-op@4", "after-other@4"], trace);
    }

    [Fact]
    public void YieldingAnOperationThatHasFinished_StillCostsOneFrame()
    {
        var host = new SceneObject("host").AddComponent<Host>();
        var op = new ManualOperation();
        op.Finish();
        var frames = new List<int>();

        IEnumerator Body()
        {
            frames.Add(Clock.frameCount);
            yield return op;
            frames.Add(Clock.frameCount);
        }

        host.StartRoutine(Body());
        // The body ran up to the yield inside StartRoutine. The finished operation does not let it
        // run on at once, so the second entry has to wait for the step.
        Assert.Equal([0], frames);
        _f.Step();
        Assert.Equal([0, 1], frames);
    }

    [Fact]
    public void Routines_StopWithTheirHostAndOnFailure()
    {
        var o = new SceneObject("host");
        var host = o.AddComponent<Host>();
        var ticks = 0;

        IEnumerator Forever()
        {
            while (true) { ticks++; yield return null; }
        }

        IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }

        var forever = host.StartRoutine(Forever());
        var failing = host.StartRoutine(Throws());
        _f.Step(frames: 2);
        // A routine that throws counts as done, so another one waiting for it would not hang.
        Assert.True(failing.isDone);
        Assert.Contains(_f.log.TextsAt(LogLevel.Error), t => t.Contains("boom"));
        SceneObject.Destroy(o);
        _f.Step();
        // The count is read one frame after Destroy, which leaves open whether the host still
        // ticks in its last frame. From here on it must stand still.
        var seen = ticks;
        _f.Step(frames: 3);
        Assert.True(forever.isDone);
        Assert.Equal(seen, ticks);
    }

    [Fact]
    public void WaitSeconds_CountsGameTimeOnTheSteppedClock()
    {
        var host = new SceneObject("host").AddComponent<Host>();
        var done = false;

        IEnumerator Wait()
        {
            yield return new WaitSeconds(1.0f);
            done = true;
        }

        host.StartRoutine(Wait());
        // Nine steps give 0.9 seconds, short of the wait. Two more give 1.1 rather than exactly
        // 1.0, so rounding in the summed steps cannot decide the result.
        _f.Step(0.1, frames: 9);
        Assert.False(done);
        _f.Step(0.1, frames: 2);
        Assert.True(done);
    }
}
