using Engine;

namespace TestSupport;

/// <summary>
/// A fresh playing world on a stepped clock, a temporary persistent data folder and a log capture. The world's
/// time-out clock is a fake one that moves with the frames. Dispose ends the world and deletes the folder.
/// </summary>
public sealed class EngineFixture : IDisposable
{
    public EngineFixture(bool isPlaying = true)
    {
        dataPath = Directory.CreateTempSubdirectory("hall-test-").FullName;
        App.persistentDataPath = dataPath;
        App.ResetQuit();
        PreferenceStore.Reload();
        PackagedResources.ClearProvided();
        Engine.Rendering.Graphics.ResetAll();
        world = new World(isPlaying, time);
        Log.AddSink(log);
    }

    public World world { get; }
    public SteppedClock time { get; } = new();
    public CaptureLogSink log { get; } = new();
    public string dataPath { get; }

    /// <summary>How long a frame waits in real time for off-thread work before the test fails.</summary>
    public static readonly TimeSpan WorkGuard = TimeSpan.FromSeconds(30);

    /// <summary>Runs frames of <paramref name="seconds"/> each; the time-out clock moves by as much before each.</summary>
    public void Step(double seconds = 0.1, int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            time.Advance(TimeSpan.FromSeconds(seconds));
            world.Step(seconds);
        }
    }

    /// <summary>
    /// Steps until <paramref name="done"/> holds, failing after <paramref name="maxFrames"/>. While the world
    /// tracks off-thread work (requests, file reads), no frame runs until some of it has ended or handed work
    /// over, so limits on the stepped clocks never judge real IO. A test whose work hangs on purpose passes
    /// <paramref name="waitForWork"/> false, and frames run regardless.
    /// </summary>
    public void StepUntil(Func<bool> done, int maxFrames = 600, double seconds = 0.1, string? what = null, bool waitForWork = true)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done()) return;
            var seen = world.workEvents;
            Step(seconds);
            if (waitForWork && !done() && !world.WaitForWork(seen, WorkGuard))
                throw new TimeoutException($"Off-thread work did not end within {WorkGuard}: {what ?? "condition"}");
        }
        if (!done()) throw new TimeoutException($"Not reached after {maxFrames} frames: {what ?? "condition"}");
    }

    public void Dispose()
    {
        Log.RemoveSink(log);
        world.Dispose();
        Engine.Rendering.Graphics.ResetAll();
        PreferenceStore.Reload();
        PackagedResources.ClearProvided();
        try { Directory.Delete(dataPath, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
