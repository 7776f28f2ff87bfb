/*
 * Drives the static OperationSystem by hand with small probe operations, calling Update once per
 * simulated frame. The probes' update counts show which operations ran in which frame, both when
 * one throws and when each uses up the time slice.
 */
using Engine;
using KezAsset;
using TestSupport;

namespace PackageManager.Tests.Operations;

public sealed class OperationSystemTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose()
    {
        // The operation list is static, so probes still running would otherwise carry over into
        // the next test.
        OperationSystem.DestroyAll();
        _f.Dispose();
    }

    /// <summary>Counts its updates; can throw, or use up the frame's slice.</summary>
    private sealed class Probe(string name, bool throws = false, bool fillsSlice = false) : AsyncOperationBase
    {
        public int updates;
        public bool aborted;

        protected override void OnStart() { }

        protected override void OnUpdate()
        {
            updates++;
            if (throws) throw new InvalidOperationException(name + " broke");
            // Spins until the system reports its slice as spent, so no other operation gets a turn
            // in the same frame.
            while (fillsSlice && !OperationSystem.IsBusy) { }
        }

        protected override void OnAbort() => aborted = true;
    }

    private static Probe[] Start(params Probe[] probes)
    {
        foreach (var p in probes) OperationSystem.StartOperation(p);
        return probes;
    }

    [Fact]
    public void A_throwing_operation_fails_with_its_error_and_the_others_run_on()
    {
        var (first, broken, last) = (new Probe("first"), new Probe("broken", throws: true), new Probe("last"));
        Start(first, broken, last);

        OperationSystem.Update();
        OperationSystem.Update();

        // The broken probe is dropped after its first update, while its neighbours on both sides
        // get both frames.
        Assert.Equal((2, 1, 2), (first.updates, broken.updates, last.updates));
        Assert.Equal((eOperationStatus.Failed, "broken broke"), (broken.Status, broken.Error));
        Assert.True(broken.aborted);
        Assert.Equal(2, OperationSystem.count);
        var logged = Assert.Single(_f.log.TextsAt(LogLevel.Error));
        // The log line names the operation's type, Probe; the probe's own name appears only
        // through the exception message.
        Assert.StartsWith("[KezAssets] Probe failed: System.InvalidOperationException: broken broke", logged);
        Assert.Contains("at PackageManager.Tests.Operations.OperationSystemTests.Probe.OnUpdate", logged);
    }

    [Fact]
    public void Under_a_time_slice_each_frame_resumes_where_the_last_one_stopped()
    {
        OperationSystem.MaxTimeSlice = 1;
        var probes = Start(new Probe("a", fillsSlice: true), new Probe("b", fillsSlice: true), new Probe("c", fillsSlice: true));

        for (var frame = 0; frame < 3; frame++) OperationSystem.Update();

        // Each probe uses a whole slice, so the three frames serve a, b and c in turn. Starting
        // from the front each frame would give 3, 0, 0.
        Assert.Equal([1, 1, 1], probes.Select(p => p.updates));
    }
}
