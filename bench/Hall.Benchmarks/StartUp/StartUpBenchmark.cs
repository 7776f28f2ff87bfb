using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Engine;
using Engine.HotUpdate;
using QDMain;
using UpdateService;

namespace Hall.Benchmarks.StartUp;

/// <summary>
/// The hall's start-up, from the world's creation and the first scene to a successful "CoreVersionCheck", over
/// the real update service on loopback, the package manager, the asset facade, the module loader and the
/// version check, with the splash left out.
///   Cold: a fresh data folder each time. Warm: the same data folder again, its cache current.
///   Floor: curl fetching every file the service serves for the modules updated before start, 10 at a time,
///   then the same module assemblies loaded from bytes; Ratio is start-up time over this floor. While the app's
///   built-in packages are as current as the served ones, a cold start fetches only the two update answers and
///   the two version files of all this, so the floor is the fuller of the two.
/// In process: the hall's content (built-in packages, service content) sits beside this program only.
/// Run: dotnet run -c Release --project bench/Hall.Benchmarks -- --filter '*StartUp*'
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Config))]
public class StartUpBenchmark
{
    private UpdateServer _service = null!;
    private string _root = "";
    private string _warmData = "";
    private string _coldData = "";
    private FloorFetch _fetch = null!;
    private byte[][] _assemblies = [];
    private readonly List<CodeAssembly> _loaded = [];
    private HallLaunch? _launch;

    private sealed class Config : ManualConfig
    {
        public Config() => AddJob(Job.Default
            .WithStrategy(RunStrategy.Monitoring)
            .WithLaunchCount(1).WithWarmupCount(3).WithIterationCount(15)
            .WithToolchain(InProcessEmitToolchain.Instance));
    }

    [GlobalSetup]
    public void Setup()
    {
        // The start-up logs a few hundred lines; the console is not what is measured.
        Log.RemoveConsole();
        var catalogPath = Path.Combine(AppContext.BaseDirectory, "ServiceContent", "catalog.json");
        var catalog = UpdateCatalog.Load(catalogPath);
        _service = UpdateServer.StartAsync(catalog).GetAwaiter().GetResult();
        _root = Directory.CreateTempSubdirectory("hall-startup-bench-").FullName;
        _warmData = Path.Combine(_root, "warm");

        // A first start fills the warm data folder; while it is up, the modules and their code are read from it.
        using var first = new HallLaunch(_warmData, _service.BaseUrl);
        first.RunToVersionCheck();
        var modules = GameEnv.GetAllPrevUpdateModuls() ?? throw new InvalidDataException("no module is updated before start");
        var code = new KezVersionCheckServices();
        _assemblies = modules.Select(m =>
        {
            var location = GameEnv.GetPrevUpdateModule(m)!.GetString("module_dll", "");
            return code.LoadTextAssetBytes(location) ?? throw new InvalidDataException($"module {m}: no code at '{location}'");
        }).ToArray();
        _fetch = new FloorFetch(_service, modules.Select(m => catalog.modules.Single(c => c.name == m)), Path.Combine(_root, "fetched"));
        Console.WriteLine($"// start-up: {modules.Count} modules, {_fetch.urls.Length} files " +
            $"({modules.Sum(m => Directory.GetFiles(catalog.modules.Single(c => c.name == m).folder).Sum(f => new FileInfo(f).Length))} bytes), " +
            $"{_assemblies.Length} assemblies ({_assemblies.Sum(a => a.Length)} bytes); first start ran {first.frames} frames");
    }

    [IterationSetup(Target = nameof(Cold))]
    public void FreshData()
    {
        _coldData = Path.Combine(_root, "cold-" + Guid.NewGuid().ToString("N"));
        _launch = new HallLaunch(_coldData, _service.BaseUrl);
    }

    [IterationSetup(Target = nameof(Warm))]
    public void SameData() => _launch = new HallLaunch(_warmData, _service.BaseUrl);

    [Benchmark]
    public void Cold() => _launch!.RunToVersionCheck();

    [Benchmark]
    public void Warm() => _launch!.RunToVersionCheck();

    [IterationCleanup(Targets = [nameof(Cold), nameof(Warm)])]
    public void EndLaunch()
    {
        _launch?.Dispose();
        _launch = null;
        if (_coldData.Length > 0) Directory.Delete(_coldData, recursive: true);
        _coldData = "";
    }

    [IterationSetup(Target = nameof(Floor))]
    public void EmptyFetchFolder() => _fetch.EmptyFolder();

    [Benchmark(Baseline = true)]
    public void Floor()
    {
        _fetch.Run();
        foreach (var bytes in _assemblies) _loaded.Add(HotUpdateRuntime.Load(bytes));
    }

    [IterationCleanup(Target = nameof(Floor))]
    public void UnloadFloor()
    {
        foreach (var a in _loaded) a.TryUnload();
        _loaded.Clear();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_root, recursive: true);
    }
}
