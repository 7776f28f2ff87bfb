using Engine;

namespace TestSupport;

/// <summary>
/// A fresh playing world on a stepped clock, a temporary persistent data folder and a log capture.
/// Dispose ends the world and deletes the folder.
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
        world = new World(isPlaying);
        Log.AddSink(log);
    }

    public World world { get; }
    public CaptureLogSink log { get; } = new();
    public string dataPath { get; }

    /// <summary>Runs frames of <paramref name="seconds"/> each.</summary>
    public void Step(double seconds = 0.1, int frames = 1)
    {
        for (var i = 0; i < frames; i++) world.Step(seconds);
    }

    /// <summary>Steps until <paramref name="done"/> holds, failing after <paramref name="maxFrames"/>.</summary>
    public void StepUntil(Func<bool> done, int maxFrames = 600, double seconds = 0.1, string? what = null)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done()) return;
            world.Step(seconds);
            // Completions from other threads (sockets, files, Java side) land through the hand-over queue.
            if (!done()) Thread.Sleep(1);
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
