/*
 * Times ManifestParser on one synthetic manifest, serialised once in Setup. One benchmark reads it
 * in a single call; the other calls Step on one parser until it reports completion, with a
 * stopwatch deciding when a slice should end. The slice count of the latest read is kept in a
 * static field, which Cleanup prints.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using KezAsset;

namespace Hall.Benchmarks.PackageManager;

/// <summary>Reading a manifest of 100,000 assets in 10,000 bundles: at once, and in 15 ms frame slices.</summary>
[MemoryDiagnoser]
public class ManifestReadBenchmark
{
    private byte[] _bytes = [];

    /// <summary>Frames the last sliced read took.</summary>
    public static int lastSliceCount;

    [GlobalSetup]
    public void Setup()
    {
        var m = new PackageManifest { PackageName = "core", PackageVersion = "1.0.0", OutputNameStyle = 1 };
        for (var b = 0; b < 10_000; b++)
        {
            m.BundleList.Add(new PackageBundle
            {
                Index = b,
                BundleName = $"assets/module/folder{b}.bundle",
                EngineCRC = (uint)b * 2654435761u,
                FileHash = b.ToString("x32"),
                FileCRC = ((uint)b * 40503u).ToString(),
                FileSize = 10_000 + b,
                Tags = ["core"],
                ReferenceIDs = [(b + 1) % 10_000],
                GroupName = "core",
            });
        }
        // Ten consecutive assets share a bundle and depend on the next two; the modulo keeps the
        // last bundles' dependencies in range.
        for (var a = 0; a < 100_000; a++)
        {
            m.AssetList.Add(new PackageAsset
            {
                AssetPath = $"Assets/Module/Folder{a / 10}/Asset{a}.png",
                BundleID = a / 10,
                DependIDs = [(a / 10 + 1) % 10_000, (a / 10 + 2) % 10_000],
            });
        }
        _bytes = ManifestSerializer.ToBinary(m);
        Console.WriteLine($"// manifest file: {_bytes.Length:N0} bytes");
    }

    [Benchmark]
    public PackageManifest ReadAtOnce() => ManifestParser.Read(_bytes);

    [Benchmark]
    public int ReadIn15msSlices()
    {
        var parser = new ManifestParser(_bytes);
        var watch = Stopwatch.StartNew();
        // Starts at 1 because the Step that finishes is not counted in the loop: two unfinished
        // steps and a final one give 3.
        var slices = 1;
        // The callback reads the same watch that the loop restarts, so each slice gets a fresh 15
        // ms while the parser keeps its position.
        while (!parser.Step(() => watch.ElapsedMilliseconds >= 15))
        {
            slices++;
            watch.Restart();
        }
        lastSliceCount = slices;
        return slices;
    }

    [GlobalCleanup]
    public void Cleanup() => Console.WriteLine($"// frames of 15 ms for one read: {lastSliceCount}");
}
