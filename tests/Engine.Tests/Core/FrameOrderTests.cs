/*
 * Pins down the order of work within a frame and the rules for work handed to the world.
 * Callbacks, routines and handed-over actions note their turn in a list, the fixture steps frames,
 * and the list is compared as a whole.
 */
using System.Collections;
using TestSupport;

namespace Engine.Tests.Core;

public sealed class FrameOrderTests : IDisposable
{
    private readonly EngineFixture _f = new();
    public void Dispose() => _f.Dispose();

    private sealed class Tracer : Behaviour
    {
        public List<string> trace = [];
        protected internal override void OnFrame() => trace.Add("frame");
        protected internal override void OnLateFrame() => trace.Add("late");
    }

    [Fact]
    public void AFrame_RunsHandedOverWork_PerFrameCallbacks_Routines_LateCallbacks_ThenDrawing()
    {
        var tracer = new SceneObject("tracer").AddComponent<Tracer>();
        var trace = tracer.trace;
        IEnumerator Body()
        {
            while (true)
            {
                // The yield comes before the note, so the routine leaves a trace only when a later
                // frame resumes it.
                yield return null;
                trace.Add("routine");
            }
        }
        tracer.StartRoutine(Body());
        _f.world.rendering += () => trace.Add("draw");
        _f.Step();
        // The first step brought the routine to a yield; clearing now leaves one complete frame to
        // compare.
        trace.Clear();

        _f.world.HandOver(() => trace.Add("handed over"));
        _f.Step();

        Assert.Equal(["handed over", "frame", "routine", "late", "draw"], trace);
    }

    [Fact]
    public void WorkHandedOverByHandedOverWork_RunsInTheNextFrame()
    {
        var frames = new List<int>();
        _f.world.HandOver(() =>
        {
            frames.Add(Clock.frameCount);
            // Handed over while the queue is being run, so it must wait: the outer action notes
            // frame 1, this one frame 2.
            _f.world.HandOver(() => frames.Add(Clock.frameCount));
        });

        _f.Step(frames: 2);

        Assert.Equal([1, 2], frames);
    }

    [Fact]
    public async Task WaitForWorkEvent_EndsWhenWorkIsHandedOver_AndOnlyThen()
    {
        var world = _f.world;
        // The count is taken before the wait, so an event that comes between the two is not
        // missed.
        var seen = world.workEvents;
        Assert.False(world.WaitForWorkEvent(seen, TimeSpan.Zero)); // nothing since: the time-out decides

        // Nothing in flight does not end the wait (a host pacing frames waits out the frame): a hand-over does.
        var waiting = Task.Run(() => world.WaitForWorkEvent(seen, EngineFixture.WorkGuard));
        // This may run before or after the task begins to wait; either way the count has moved
        // past the one seen, and the wait ends with true.
        world.HandOver(() => { });
        Assert.True(await waiting.WaitAsync(EngineFixture.WorkGuard));
        Assert.True(world.WaitForWorkEvent(seen, TimeSpan.Zero)); // already happened since seen: no wait
        // Measured from the current count nothing is new, so the zero time-out gives false.
        Assert.False(world.WaitForWorkEvent(world.workEvents, TimeSpan.Zero));
    }
}
