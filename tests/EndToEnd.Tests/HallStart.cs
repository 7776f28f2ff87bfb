using Engine;
using Engine.Hosting;
using Hall.Desktop;
using JavaSide;
using KezAsset;
using QDMain;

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
        QDMainPC.time = time;
        App.persistentDataPath = dataPath;
        App.ResetQuit();
        PreferenceStore.Reload();
        PackagedResources.ClearProvided();
        world = new World(true);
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

    /// <summary>Frames of 0.1 s until the log holds <paramref name="text"/>; bounded in frames.</summary>
    public void StepUntilLog(string text, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames && !log.Contains(text); i++)
        {
            Frame();
            // Web requests and file reads complete through the hand-over queue.
            if (!log.Contains(text)) Thread.Sleep(2);
        }
        if (!log.Contains(text))
            throw new TimeoutException($"'{text}' not logged after {maxFrames} frames; log:\n" + string.Join("\n", log.Texts.TakeLast(40)));
    }

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++) Frame();
    }

    /// <summary>The clock the desktop road's waits between tries run on: it moves with the frames.</summary>
    public Microsoft.Extensions.Time.Testing.FakeTimeProvider time { get; } = new();

    private void Frame()
    {
        world.Step(0.1);
        time.Advance(TimeSpan.FromSeconds(0.1));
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
        QDMainPC.time = TimeProvider.System;
        JavaSideClasses.Reset();
    }
}
