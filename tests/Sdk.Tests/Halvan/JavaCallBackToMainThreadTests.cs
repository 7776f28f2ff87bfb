/*
 * Checks the queue that carries work from other threads to the main thread, where a kept scene
 * object runs it during frames. Tests add actions, step frames and then look at what ran, on which
 * thread and in which frame. Order within a thread, survival of a throwing action and the creation
 * of the object on demand are covered.
 */
using Engine;
using Halvan;

namespace Sdk.Tests.Halvan;

public sealed class JavaCallBackToMainThreadTests : SdkFixture
{
    [Fact]
    public void CheckInit_MakesOneKeptObject()
    {
        JavaCallBackToMainThread.CheckInit();
        JavaCallBackToMainThread.CheckInit();
        var o = Assert.Single(SceneObject.FindAll(), o => o.name == "JavaCallBackToMainThread");
        Assert.Same(f.world.keptScene, o.scene);
    }

    [Fact]
    public void ActionsFromSeveralThreads_RunOnTheMainThread_InEachThreadsOrder()
    {
        JavaCallBackToMainThread.CheckInit();
        // Enough threads and items, started together while frames run, that an unguarded list loses some.
        const int threads = 8, each = 20_000;
        // A plain list is enough here, because the actions that append to it are expected to run
        // on the main thread alone.
        var ran = new List<(int thread, int n, bool main)>();
        using var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (var n = 0; n < each; n++)
            {
                // The loop variable n is shared by the closures made in the loop, so an action
                // running later would see a changed value; the copies pin it.
                var (tt, nn) = (t, n);
                JavaCallBackToMainThread.Add(() => ran.Add((tt, nn, f.world.isMainThread)));
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        // Frames run while the threads hand over.
        while (workers.Any(w => w.IsAlive)) f.Step();
        // Work added after the last frame in the loop took its share is still waiting, so one more
        // frame is needed to run it.
        f.Step();

        // 8 threads with 20,000 items each make 160,000 runs; a lower count means lost work.
        Assert.Equal(threads * each, ran.Count);
        Assert.All(ran, r => Assert.True(r.main));
        for (var t = 0; t < threads; t++)
            Assert.Equal(Enumerable.Range(0, each), ran.Where(r => r.thread == t).Select(r => r.n));
    }

    [Fact]
    public void AThrowingAction_IsLoggedWithItsStack_AndTheNextRunsInTheSameFrame()
    {
        JavaCallBackToMainThread.CheckInit();
        var frames = new List<int>();
        JavaCallBackToMainThread.Add(() => throw new InvalidOperationException("broken callback"));
        JavaCallBackToMainThread.Add(() => frames.Add(Clock.frameCount));
        f.Step();
        var error = Assert.Single(f.log.TextsAt(LogLevel.Error));
        Assert.StartsWith("[JavaCallBackToMainThread] handed-over work failed: System.InvalidOperationException: broken callback", error);
        Assert.Contains(nameof(AThrowingAction_IsLoggedWithItsStack_AndTheNextRunsInTheSameFrame), error); // the stack
        Assert.Equal([Clock.frameCount], frames);
        f.Step();
        // A second frame leaves the count at one, so finished work is not run again.
        Assert.Single(frames);
    }

    [Fact]
    public void AnActionHandingOverAnother_RunsItInTheNextFrame()
    {
        JavaCallBackToMainThread.CheckInit();
        var frames = new List<(string, int)>();
        JavaCallBackToMainThread.Add(() =>
        {
            frames.Add(("first", Clock.frameCount));
            // Added while the queue is being run, this action has to wait a frame. Otherwise an
            // action that keeps adding itself could hold a frame forever.
            JavaCallBackToMainThread.Add(() => frames.Add(("second", Clock.frameCount)));
        });
        f.Step();
        f.Step();
        var start = frames[0].Item2;
        Assert.Equal([("first", start), ("second", start + 1)], frames);
    }

    [Fact]
    public void AddBeforeAnyCheckInit_MakesTheObject_AndTheWorkRunsInOrder()
    {
        var ran = new List<int>();
        var t = new Thread(() =>
        {
            // The first Add comes from a worker thread with no object in place yet, and both items
            // must still run in order.
            JavaCallBackToMainThread.Add(() => ran.Add(1));
            JavaCallBackToMainThread.Add(() => ran.Add(2));
        });
        t.Start();
        t.Join();
        f.Step();
        f.Step();
        Assert.Equal([1, 2], ran);
        Assert.Single(SceneObject.FindAll(), o => o.name == "JavaCallBackToMainThread");
    }
}
