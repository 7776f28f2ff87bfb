using System.Diagnostics;
using System.IO.Hashing;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using KezAsset.Download;

namespace Hall.Benchmarks.PackageManager.Download;

/// <summary>
/// Bundle downloads from a loopback server, 10 at a time, against curl fetching the same files in parallel.
/// Goal: the downloader at least as fast as curl (Ratio at most 1), with an allocation that does not grow with the
/// file size (compare the two sets' Allocated). The downloader flushes every file to disk before it takes its final
/// name and curl does not; curl followed by a flush of its files shows what that costs.
/// Run: dotnet run -c Release --project bench/Hall.Benchmarks -- --filter '*FileDownloaderBenchmark*'
/// </summary>
[MemoryDiagnoser, MinColumn, MedianColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class FileDownloaderBenchmark
{
    const int MiB = 1024 * 1024;

    LoopbackFileServer _server = null!;
    List<DownloadFile> _files = [];
    string _folder = "";
    string _cacheRoot = "";
    string _curlConfig = "";

    [Params("200 x 1 MiB", "2 x 64 MiB")]
    public string set { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        var (count, size) = set.StartsWith("200") ? (200, MiB) : (2, 64 * MiB);
        // One random pool; every file is its own slice of it.
        var pool = new byte[size + count * 4096];
        new Random(7).NextBytes(pool);
        var bodies = Enumerable.Range(0, count).ToDictionary(i => $"f{i}.bundle", i => (ReadOnlyMemory<byte>)pool.AsMemory(i * 4096, size));
        _server = new LoopbackFileServer(bodies);
        _files = bodies.Select(b => new DownloadFile(b.Key, [_server.Url(b.Key)], b.Value.Length, Crc32.HashToUInt32(b.Value.Span))).ToList();
        _folder = Directory.CreateTempSubdirectory("hall-dl-bench-").FullName;
        _cacheRoot = Path.Combine(_folder, "cache");
        _curlConfig = Path.Combine(_folder, "curl.cfg");
        File.WriteAllLines(_curlConfig, _files.SelectMany(f => new[] { $"url = \"{f.urls[0]}\"", $"output = \"{Path.Combine(_cacheRoot, f.relativePath)}\"" }));
    }

    [IterationSetup]
    public void EmptyCache()
    {
        if (Directory.Exists(_cacheRoot)) Directory.Delete(_cacheRoot, recursive: true);
        Directory.CreateDirectory(_cacheRoot);
    }

    /// <summary>curl leaves the files in the page cache: it flushes nothing to disk.</summary>
    [Benchmark(Baseline = true)]
    public void CurlWithoutFlush() => Run(CurlStart());

    /// <summary>curl, then every file it wrote flushed to disk (sync with the files named: one fsync each).</summary>
    [Benchmark]
    public void CurlThenSync()
    {
        Run(CurlStart());
        var sync = new ProcessStartInfo("sync") { UseShellExecute = false };
        foreach (var f in _files) sync.ArgumentList.Add(Path.Combine(_cacheRoot, f.relativePath));
        Run(sync);
    }

    private ProcessStartInfo CurlStart()
    {
        var start = new ProcessStartInfo("curl") { UseShellExecute = false };
        foreach (var arg in new[] { "--silent", "--fail", "--parallel", "--parallel-max", "10", "--config", _curlConfig }) start.ArgumentList.Add(arg);
        return start;
    }

    private static void Run(ProcessStartInfo start)
    {
        using var process = Process.Start(start)!;
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{start.FileName} failed: {process.ExitCode}");
    }

    [Benchmark]
    public void Downloader()
    {
        using var downloader = new FileDownloader(_cacheRoot, _files, new DownloadOptions(10, 3, 180));
        downloader.Start();
        while (!downloader.isFinished) Thread.Sleep(1); // the main thread's per-frame poll
        if (!downloader.succeeded) throw new InvalidOperationException("download failed");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
