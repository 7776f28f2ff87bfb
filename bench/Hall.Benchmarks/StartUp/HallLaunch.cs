using System.Diagnostics;
using System.Reflection;
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Engine.HotUpdate;
using Engine.Hosting;
using Hall.Desktop;
using JavaSide;
using KezAsset;
using QDMain;

namespace Hall.Benchmarks.StartUp;

/// <summary>
/// One start of the hall in this process, headless, as the program does it, with the splash left out of the
/// first scene. The constructor prepares the process (not timed); <see cref="RunToVersionCheck"/> is the launch
/// itself; Dispose ends it like a quit, so a later start in the same data folder finds what this one left.
/// </summary>
internal sealed class HallLaunch : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);
    private static readonly Lazy<byte[]> _sceneWithoutSplash = new(SceneWithoutSplash);

    // The launcher keeps every module's code for the life of the process and offers no way to drop it.
    private static readonly FieldInfo _moduleCode =
        typeof(AssemblyInfo).GetField("_ass", BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new MissingFieldException(nameof(AssemblyInfo), "_ass");

    private World? _world;
    private bool? _bResult;

    public HallLaunch(string dataPath, string serviceUrl)
    {
        ResetProcess();
        App.persistentDataPath = dataPath;
        App.ResetQuit();
        PreferenceStore.Reload();
        PackagedResources.ClearProvided();
        PackagedResources.Provide($"Scenes/{FirstScene.Name}", _sceneWithoutSplash.Value);
        Log.AddSink(log);
        ServiceEnvironment.Use(serviceUrl);
        QDMainSetup.services = new KezStartupServices();
        JavaSideClasses.Register();
        Ntfy.Instance.Add<bool>(QDMainEventDefine.CoreVersionCheck, b => _bResult ??= b);
    }

    public CaptureLogSink log { get; } = new();

    public int frames { get; private set; }

    /// <summary>
    /// Creates the world, loads the first scene and runs frames until "CoreVersionCheck" is posted. Frames run
    /// back to back, each stepped by the real time since the last, so the system's own time limits hold as in a
    /// real run while frame pacing adds nothing.
    /// </summary>
    public void RunToVersionCheck()
    {
        var clock = Stopwatch.StartNew();
        var world = Begin();
        var last = clock.Elapsed;
        while (_bResult == null && clock.Elapsed < Limit)
        {
            var now = clock.Elapsed;
            world.Step((now - last).TotalSeconds);
            last = now;
            frames++;
            // Downloads and file reads finish on other threads; give them the core between frames.
            if (_bResult == null) Thread.Yield();
        }
        if (_bResult != true)
            throw new InvalidOperationException(
                (_bResult == null ? $"no version check result after {Limit.TotalSeconds} s" : "the version check failed") +
                "; log:\n" + string.Join("\n", log.Texts.TakeLast(40)));
    }

    /// <summary>Creates the world and loads the first scene, as the program does before its first frame; the frames are the caller's.</summary>
    public World Begin()
    {
        _world = new World(true);
        StartUpHooks.RunBeforeFirstScene(FirstScene.ComponentAssemblies);
        FirstScene.Load();
        return _world;
    }

    public void Dispose()
    {
        PreferenceStore.Save();
        Log.RemoveSink(log);
        KezAssets.Destroy();
        _world?.Dispose();
        UnloadModuleCode();
        ResetProcess();
    }

    /// <summary>
    /// Unloads the modules' code as a process end would. Left loaded, every later start carries the earlier
    /// starts' assemblies: each component looked up by name walks them all, and the start grows slower each time.
    /// </summary>
    private static void UnloadModuleCode()
    {
        foreach (var name in AssemblyManager.Instance.keys)
            (_moduleCode.GetValue(AssemblyManager.Instance.Get(name)) as CodeAssembly)?.TryUnload();
    }

    /// <summary>The launcher's process-wide state as at process start.</summary>
    private static void ResetProcess()
    {
        QDMainSetup.ResetForRestart();
        App.platform = AppPlatform.Desktop;
        JavaSideClasses.Reset();
    }

    /// <summary>The packaged first scene without its video player: with no clip the launcher ends the splash at once.</summary>
    private static byte[] SceneWithoutSplash()
    {
        var packaged = PackagedResources.LoadText($"Scenes/{FirstScene.Name}")
            ?? throw new FileNotFoundException($"the first scene '{FirstScene.Name}' is not packaged");
        var scene = JsonNode.Parse(packaged.text)!.AsObject();
        var removed = 0;
        foreach (var o in scene["objects"]!.AsArray())
        {
            var components = o!["components"]!.AsArray();
            foreach (var video in components.Where(c => (string?)c!["type"] == "Engine.Video.VideoPlayer").ToList())
            {
                components.Remove(video);
                removed++;
            }
        }
        if (removed == 0) throw new InvalidDataException("the first scene has no splash video player to leave out");
        return Encoding.UTF8.GetBytes(scene.ToJsonString());
    }
}
