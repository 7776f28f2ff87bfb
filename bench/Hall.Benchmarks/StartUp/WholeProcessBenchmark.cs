using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using UpdateService;

namespace Hall.Benchmarks.StartUp;

/// <summary>
/// The whole program, as a user starts it: from starting the process (headless, its own embedded update service
/// on a port of its own, named as the default one is) to the log line "[QDVersionCheck] OnComplete, bResult:True".
///   Cold: a fresh data folder each time. Warm: a data folder a first run has filled.
///   Floor: a bare dotnet hello-world process, then curl fetching every file the service serves for the modules
///   updated before start, 10 at a time. Goal: Cold and Warm at most 5x the floor.
/// Run: dotnet run -c Release --project bench/Hall.Benchmarks -- --filter '*WholeProcess*'
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 1)]
[MinColumn, MedianColumn]
public class WholeProcessBenchmark
{
    private const string Success = "[QDVersionCheck] OnComplete, bResult:True";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private string _program = "";
    private string _bare = "";
    private string _root = "";
    private string _warmData = "";
    private string _coldData = "";
    private UpdateServer _service = null!;
    private FloorFetch _fetch = null!;

    [GlobalSetup]
    public void Setup()
    {
        _program = Path.Combine(RepositoryRoot(), "src", "Hall.Desktop", "bin", "Release", "net10.0", "Hall.Desktop.dll");
        if (!File.Exists(_program)) throw new FileNotFoundException("build the program first (dotnet build -c Release src/Hall.Desktop)", _program);
        _bare = Path.Combine(AppContext.BaseDirectory, "BareProcess.dll");
        _root = Directory.CreateTempSubdirectory("hall-process-bench-").FullName;
        _warmData = Path.Combine(_root, "warm");
        var first = RunProgram(_warmData);
        Console.WriteLine($"// first start: {first.TotalMilliseconds:F0} ms");

        var catalog = UpdateCatalog.Load(Path.Combine(Path.GetDirectoryName(_program)!, "ServiceContent", "catalog.json"));
        _service = UpdateServer.StartAsync(catalog, 0).GetAwaiter().GetResult();
        // The modules that the packaged environment table updates before start.
        var table = JsonNode.Parse(File.ReadAllText(Path.Combine(Path.GetDirectoryName(_program)!, "Resources", "GameEnv.json")))!;
        var modules = table["default"]!["prev_update_modules"]!.AsArray().Select(m => (string)m!["module_name"]!).ToHashSet();
        _fetch = new FloorFetch(_service, catalog.modules.Where(m => modules.Contains(m.name)), Path.Combine(_root, "fetched"));
        if (_fetch.urls.Length == 0) throw new InvalidDataException("no module file to fetch");
        Console.WriteLine($"// floor fetches {_fetch.urls.Length} files");
        Interleaved();
    }

    // The three in turn, so load on the machine hits them alike: minimums and medians, and their ratios to the floor's.
    private void Interleaved()
    {
        var floor = new List<double>();
        var cold = new List<double>();
        var warm = new List<double>();
        for (var i = 0; i < 10; i++)
        {
            EmptyFetchFolder();
            var t = Stopwatch.GetTimestamp();
            Floor();
            floor.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            FreshData();
            cold.Add(Cold().TotalMilliseconds);
            DropColdData();
            warm.Add(Warm().TotalMilliseconds);
        }
        static (double min, double median) Of(List<double> v)
        {
            v.Sort();
            return (v[0], v[v.Count / 2]);
        }
        var (f, fm) = Of(floor);
        var (c, cm) = Of(cold);
        var (w, wm) = Of(warm);
        Console.WriteLine($"// [WholeProcessBench] interleaved, min / median: floor {f:F0} / {fm:F0} ms, cold {c:F0} / {cm:F0} ms ({c / f:F1}x / {cm / fm:F1}x), warm {w:F0} / {wm:F0} ms ({w / f:F1}x / {wm / fm:F1}x)");
    }

    [IterationSetup(Target = nameof(Cold))]
    public void FreshData() => _coldData = Path.Combine(_root, "cold-" + Guid.NewGuid().ToString("N"));

    [Benchmark]
    public TimeSpan Cold() => RunProgram(_coldData);

    [Benchmark]
    public TimeSpan Warm() => RunProgram(_warmData);

    [IterationCleanup(Target = nameof(Cold))]
    public void DropColdData()
    {
        if (Directory.Exists(_coldData)) Directory.Delete(_coldData, recursive: true);
    }

    [IterationSetup(Target = nameof(Floor))]
    public void EmptyFetchFolder() => _fetch.EmptyFolder();

    [Benchmark(Baseline = true)]
    public void Floor()
    {
        Run(new ProcessStartInfo("dotnet", [_bare]));
        _fetch.Run();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>Starts the program and ends it once the version check has succeeded; the time to that line.</summary>
    private TimeSpan RunProgram(string dataPath)
    {
        var start = new ProcessStartInfo("dotnet", [_program, "--headless", "--port", FreePort(), "--data", dataPath])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        var reached = new TaskCompletionSource<TimeSpan>(TaskCreationOptions.RunContinuationsAsynchronously);
        var tail = new Queue<string>();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            if (e.Data.Contains(Success, StringComparison.Ordinal)) reached.TrySetResult(clock.Elapsed);
            lock (tail)
            {
                tail.Enqueue(e.Data);
                if (tail.Count > 20) tail.Dequeue();
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var done = Task.WhenAny(reached.Task, process.WaitForExitAsync()).Wait(Limit);
            if (!done || !reached.Task.IsCompleted)
                throw new InvalidOperationException("the program did not report a successful version check:\n" + string.Join("\n", tail));
            return reached.Task.Result;
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    private static string FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static void Run(ProcessStartInfo start)
    {
        start.UseShellExecute = false;
        start.RedirectStandardOutput = true;
        using var process = Process.Start(start)!;
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{start.FileName} failed: {process.ExitCode}");
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "HallClient.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository root (HallClient.slnx) above " + AppContext.BaseDirectory);
    }
}
