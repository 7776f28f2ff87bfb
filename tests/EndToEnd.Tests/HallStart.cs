using Engine;
using Engine.Hosting;
using Hall.Desktop;
using JavaSide;
using KezAsset;
using Microsoft.Extensions.Time.Testing;
using QDMain;
using TestSupport;

namespace EndToEnd.Tests;

/// <summary>
/// One start of the hall in this process, headless on the stepped clock, as the program does it: the data folder,
/// the environment pointed at the update service, the launcher's first scene. Dispose ends it as the program ends, so a
/// later start in the same folder sees what this one left.
/// </summary>
internal sealed class HallStart : IDisposable
{
    public HallStart(string dataPath, string serviceUrl)
    {
        ResetProcess();
        App.persistentDataPath = dataPath;
        App.ResetQuit();
        PreferenceStore.Reload();
        PackagedResources.ClearProvided();
        world = new World(true, time);
        Log.AddSink(log);
        ServiceEnvironment.Use(serviceUrl);
        QDMainSetup.services = new KezStartupServices();
        JavaSideClasses.Register();
        StartUpHooks.RunBeforeFirstScene(FirstScene.ComponentAssemblies);
        FirstScene.Load();
    }

    public World world { get; }
    public CaptureLogSink log { get; } = new();

    public IMainModule? mainModule => QDMainSetup.Instance?.mainModule;

    /// <summary>
    /// Frames of 0.1 s until the log holds <paramref name="text"/>; bounded in frames. While requests, reads or
    /// downloads are in flight, the next frame waits for one of them to end or hand work over.
    /// </summary>
    public void StepUntilLog(string text, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames && !log.Contains(text); i++)
        {
            var seen = world.workEvents;
            Frame();
            if (!log.Contains(text) && !world.WaitForWork(seen, EngineFixture.WorkGuard))
                throw new TimeoutException($"Off-thread work did not end while waiting for '{text}'");
        }
        if (!log.Contains(text))
            throw new TimeoutException($"'{text}' not logged after {maxFrames} frames; log:\n" + string.Join("\n", log.Texts.TakeLast(40)));
    }

    /// <summary>
    /// Frames of <paramref name="seconds"/> until <paramref name="done"/> holds; bounded in frames. Each waits for
    /// off-thread work to end or hand work over, or for <paramref name="done"/>, at most <paramref name="workGuard"/>
    /// of real time; past that it fails, unless <paramref name="workMayHang"/>: work a test stalls on purpose, which
    /// only the limits on the stepped clock end.
    /// </summary>
    public void StepUntil(Func<bool> done, double seconds, int maxFrames, TimeSpan workGuard, bool workMayHang)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            var seen = world.workEvents;
            Frame(seconds);
            if (!SpinWait.SpinUntil(() => done() || world.workEvents != seen || world.workInFlight == 0, workGuard) && !workMayHang)
                throw new TimeoutException("Off-thread work did not end; log:\n" + string.Join("\n", log.Texts.TakeLast(40)));
        }
        if (!done()) throw new TimeoutException($"Not reached after {maxFrames} frames; log:\n" + string.Join("\n", log.Texts.TakeLast(40)));
    }

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++) Frame();
    }

    /// <summary>The world's time-out clock and the desktop road's waits between tries: it moves with the frames.</summary>
    public FakeTimeProvider time { get; } = new();

    private void Frame(double seconds = 0.1)
    {
        time.Advance(TimeSpan.FromSeconds(seconds));
        world.Step(seconds);
    }

    public void Dispose()
    {
        App.Quit();
        Log.RemoveSink(log);
        KezAssets.Destroy();
        world.Dispose();
        ResetProcess();
    }

    /// <summary>The launcher's process-wide state as at process start.</summary>
    private static void ResetProcess()
    {
        QDMainSetup.ResetForRestart();
        App.platform = AppPlatform.Desktop;
        JavaSideClasses.Reset();
    }
}
