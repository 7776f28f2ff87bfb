/*
 * Checks the unscaled clock, which comes into being as a scene object when it is first read in
 * play mode. The tests step the fixture's world by known amounts and compare the clock's total and
 * its last frame delta. Reads have a side effect here, so where a test reads a value and discards
 * it, that read spawns the clock before the frames to be measured.
 */
using Engine;
using TestSupport;

namespace UITweening.Tests;

public sealed class UnScaledTimeTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the test outside play mode swaps in a second fixture; Dispose then
    /// ends that one.
    /// </summary>
    private EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static IReadOnlyList<SceneObject> ClockObjects() =>
        SceneObject.FindAll().Where(o => o.name == "_UnScaledTime").ToArray();

    [Fact]
    public void FirstRead_SpawnsOneKeptClock_AtTheSpawnMoment_AndTheNextFrameGivesTheTimeSinceSpawn()
    {
        _f.Step(0.1, frames: 5);

        // This first read spawns the clock after 5 frames of 0.1 s: the total is already 0.5, but
        // no frame has passed since the spawn, so the delta is 0.
        Assert.Equal(0f, UnScaledTime.deltaTime);
        Assert.Equal(0.5f, UnScaledTime.time, 4);
        var clock = Assert.Single(ClockObjects());
        Assert.Same(_f.world.keptScene, clock.scene);
        Assert.NotNull(clock.GetComponent<UnScaledTime>());

        _f.Step(0.25);

        Assert.Equal(0.25f, UnScaledTime.deltaTime, 4);
        Assert.Equal(0.75f, UnScaledTime.time, 4);
        Assert.Single(ClockObjects());
    }

    [Fact]
    public void Stall_OfThreeSeconds_GivesDeltaTimeOne()
    {
        _ = UnScaledTime.deltaTime;
        _f.Step(0.1);

        _f.Step(3.0);

        // The delta stops at 1 for a 3 s frame, while the total takes the whole stall: 0.1 + 3.0 =
        // 3.1.
        Assert.Equal(1f, UnScaledTime.deltaTime);
        Assert.Equal(3.1f, UnScaledTime.time, 4);
    }

    [Fact]
    public void TimeScaleZero_LeavesTheClockRunning()
    {
        Clock.timeScale = 0;
        _ = UnScaledTime.time;

        _f.Step(0.1, frames: 3);

        Assert.Equal(0f, Clock.time);
        Assert.Equal(0.3f, UnScaledTime.time, 4);
        Assert.Equal(0.1f, UnScaledTime.deltaTime, 4);
    }

    [Fact]
    public void SceneLoad_KeepsTheClock_WithoutAJumpBack()
    {
        Scenes.LoadNow(SceneData.Parse("""{"name": "First", "objects": [{"name": "A"}]}"""));
        _ = UnScaledTime.time;
        _f.Step(0.1, frames: 3);
        var clock = Assert.Single(ClockObjects());
        var before = UnScaledTime.time;

        Scenes.LoadNow(SceneData.Parse("""{"name": "Second", "objects": [{"name": "B"}]}"""));
        _f.Step(0.1);

        Assert.Null(SceneObject.Find("A"));
        // The same object must survive the load; a respawned clock would also pass a check by name
        // alone.
        Assert.Same(clock, Assert.Single(ClockObjects()));
        Assert.True(clock.isAlive);
        Assert.Equal(before + 0.1f, UnScaledTime.time, 4);
        Assert.Equal(0.1f, UnScaledTime.deltaTime, 4);
    }

    [Fact]
    public void OutsidePlayMode_TimeIsRealTime_DeltaIsZero_AndNoObjectIsMade()
    {
        // The playing world is ended before its replacement is made, as the fixtures share static
        // engine state.
        _f.Dispose();
        _f = new EngineFixture(isPlaying: false);
        _f.Step(0.1, frames: 4);

        Assert.Equal(Clock.realtimeSinceStartup, UnScaledTime.time);
        Assert.Equal(0.4f, UnScaledTime.time, 4);
        Assert.Equal(0f, UnScaledTime.deltaTime);
        Assert.Empty(SceneObject.FindAll());
    }
}
