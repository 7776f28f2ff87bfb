using System.IO.Hashing;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using KezAsset;
using KezAsset.Download;

namespace Hall.Benchmarks.PackageManager.Download;

/// <summary>
/// What checking the cached files of a module costs when its downloader list is built (size and CRC-32 of every
/// file it would skip), against downloading the same bytes from a loopback server. Goal: the check a small fraction
/// of the download even there (the Ratio column stays empty: compare the two rows' times). The files are in the page
/// cache, as right after a start that wrote them.
/// Run: dotnet run -c Release --project bench/Hall.Benchmarks -- --filter '*CachedFileCheckBenchmark*'
/// </summary>
[MemoryDiagnoser, MinColumn, MedianColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 10)]
public class CachedFileCheckBenchmark
{
    const int MiB = 1024 * 1024;
    const string Package = "Bench";

    LoopbackFileServer _server = null!;
    List<DownloadFile> _files = [];
    List<PackageBundle> _bundles = [];
    string _folder = "";
    string _downloadRoot = "";

    [Params("1 x 40 MiB", "40 x 1 MiB")]
    public string set { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        var (count, size) = set.StartsWith("1 x") ? (1, 40 * MiB) : (40, MiB);
        _folder = Directory.CreateTempSubdirectory("hall-check-bench-").FullName;
        App.persistentDataPath = Path.Combine(_folder, "data");
        _downloadRoot = Path.Combine(_folder, "downloads");
        var bodies = new Dictionary<string, ReadOnlyMemory<byte>>();
        for (var i = 0; i < count; i++)
        {
            var body = new byte[size];
            new Random(i).NextBytes(body);
            var name = $"f{i}.bundle";
            bodies[name] = body;
            var bundle = new PackageBundle
            {
                BundleName = name, FileName = name, FileHash = "h" + i, PackageName = Package, GroupName = Package,
                FileSize = size, FileCRC = Crc32.HashToUInt32(body).ToString(),
            };
            _bundles.Add(bundle);
            var cached = PackagePaths.CacheFilePath(bundle);
            Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
            File.WriteAllBytes(cached, body);
        }
        _server = new LoopbackFileServer(bodies);
        _files = _bundles.Select(b => new DownloadFile(b.FileName, [_server.Url(b.FileName)], b.FileSize, uint.Parse(b.FileCRC))).ToList();
    }

    [IterationSetup(Target = nameof(Download))]
    public void EmptyDownloads()
    {
        if (Directory.Exists(_downloadRoot)) Directory.Delete(_downloadRoot, recursive: true);
        Directory.CreateDirectory(_downloadRoot);
    }

    /// <summary>The same bytes fetched by the downloader, 10 at a time, as a start does.</summary>
    [Benchmark(Baseline = true)]
    public void Download()
    {
        using var downloader = new FileDownloader(_downloadRoot, _files, new DownloadOptions(10, 3, 180));
        downloader.Start();
        SpinWait.SpinUntil(() => downloader.isFinished);
        if (!downloader.succeeded) throw new InvalidOperationException("download failed");
    }

    /// <summary>The check of every cached file, as the downloader list of a new process makes it.</summary>
    [Benchmark]
    public void CheckCachedFiles()
    {
        CacheSystem.ClearPackage(Package);
        foreach (var b in _bundles)
            if (!CacheSystem.Verify(b)) throw new InvalidOperationException("a whole file failed its check");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
