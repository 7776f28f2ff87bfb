/*
 * Test harness for running QDVersionCheck against in-memory packages and an optional local update
 * service. The constructor resets the singletons and static settings, provides the environment,
 * registers both modules and starts listening for the result event. A test may then call
 * StartService, begins the check through check, steps frames with StepUntilResult and reads
 * results and Errors. Dispose stops the service, disposes the fixture and resets the same state,
 * so nothing carries over to the next run.
 */
using System.Text;
using Engine;
using QDMain;
using TestSupport;
using UpdateService;

namespace Launcher.Tests.Core;

/// <summary>
/// One version check set up as the launcher leaves it: environment "release" with QDGame1 (id 12) and QDCore
/// (id 101) updated before start, the setup and bridge objects, the in-memory package side and, when started,
/// the update service on 127.0.0.1.
/// </summary>
internal sealed class VersionCheckRun : IDisposable
{
    public const string CoreDll = "Assets/QDCore/QDCore.dll.bytes";
    public const string GameDll = "Assets/QDGame1/QDGame1.dll.bytes";

    public const string Env = """
        {"release":{"launch_module":"QDLobby","prev_update_modules":[
          {"module_name":"QDCore","module_dll":"Assets/QDCore/QDCore.dll.bytes"},
          {"module_name":"QDGame1","module_dll":"Assets/QDGame1/QDGame1.dll.bytes"}]}}
        """;

    /// <summary>
    /// Compiled once per process and shared by the runs. The start body logs its list, so a test
    /// can see in the log that the module started and with which values.
    /// </summary>
    public static readonly byte[] CoreBytes =
        CoreModules.Compile("QDCore", start: """=> Engine.Log.Info("[QDCoreModule] Start:" + string.Join(",", list));""");

    public static readonly byte[] GameBytes = CodeCompiler.Compile("QDGame1", """
        namespace QDGame1;
        public static class Rules { public static int Players => 4; }
        """);

    private UpdateServer? _service;

    public VersionCheckRun(string env = Env)
    {
        ResetProcessState();
        PackagedResources.Provide("GameEnv", Encoding.UTF8.GetBytes(env));
        GameEnv.Setup();
        // Always selects "release", so an env text passed by the caller needs an entry of that
        // name.
        GameEnv.SetEnv("release");
        HVModuleManager.Instance.AddModule(101, "QDCore", "hall", eHVModuleType.hall);
        HVModuleManager.Instance.AddModule(12, "QDGame1", "game1", eHVModuleType.game);
        QDVersionCheck.services = packages;
        QDMainSetup.Setup(eAssetMode.AB);
        // Has to come after ResetProcessState, which destroys the Ntfy instance and any listener
        // on it. The listener takes exactly one bool, as the bus matches argument types strictly.
        Ntfy.Instance.Add<bool>(QDMainEventDefine.CoreVersionCheck, results.Add);
        packages.versions["QDCore"] = "1.0.0";
        packages.versions["QDGame1"] = "1.0.0";
        packages.assets[CoreDll] = CoreBytes;
        packages.assets[GameDll] = GameBytes;
        // Drops whatever the set-up logged, so Errors shows only what happens afterwards.
        f.log.Clear();
    }

    public EngineFixture f { get; } = new();
    public FakePackages packages { get; } = new();
    /// <summary>Every "CoreVersionCheck" posted, in order.</summary>
    public List<bool> results { get; } = new();
    public static QDVersionCheck check => QDVersionCheck.Instance;

    /// <summary>Starts the update service for both modules; returns its download base.</summary>
    public string StartService()
    {
        var catalog = new UpdateCatalog();
        // Offers 1.0.1 while the constructor set the packages to 1.0.0, so both modules have a
        // newer version waiting. Nothing is put into the folders here; a test adds the files it
        // wants served.
        foreach (var (id, name) in new[] { (101u, "QDCore"), (12u, "QDGame1") })
        {
            var folder = Directory.CreateDirectory(Path.Combine(f.dataPath, "service", name)).FullName;
            catalog.modules.Add(new UpdateCatalogModule { id = id, name = name, version = "1.0.1", folder = folder });
        }
        _service = UpdateServer.StartAsync(catalog).GetAwaiter().GetResult();
        QDMainConfig.hvUrls = [_service.BaseUrl];
        return _service.ResourceUrl;
    }

    /// <summary>Steps frames until the check has posted a result.</summary>
    public void StepUntilResult() => f.StepUntil(() => results.Count > 0, what: "CoreVersionCheck");

    public IReadOnlyList<string> Errors => f.log.TextsAt(LogLevel.Error);

    public void Dispose()
    {
        // The service goes first because its folders lie under the fixture's data path. Without
        // StartService the field is null and the whole chain is skipped.
        _service?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        f.Dispose();
        ResetProcessState();
    }

    private static void ResetProcessState()
    {
        QDVersionCheck.DestroyInstance();
        // Puts the regular services back so that this run's fake does not stay in the static
        // field; the constructor replaces them with packages afterwards.
        QDVersionCheck.services = new KezVersionCheckServices();
        QDMainNative.DestroyInstance();
        HVModuleManager.DestroyInstance();
        AssemblyManager.DestroyInstance();
        Ntfy.DestroyInstance();
        GameEnv.Reset();
        QDMainConfig.Reset();
        QDMainSetup.ResetForRestart();
    }
}
