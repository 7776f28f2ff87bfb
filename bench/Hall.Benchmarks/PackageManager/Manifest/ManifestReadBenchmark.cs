/*
 * Builds one synthetic manifest, serialises it once, and times three ways of reading the same
 * bytes: a bare field decoder, a load in one step, and a load spread over frames by
 * OperationSystem. The framed load also records each frame's wall time and collection pause in
 * static lists, which Cleanup summarises and clears. Both load benchmarks set the shared static
 * OperationSystem.MaxTimeSlice before they start, since it governs how long a step may run.
 */
using System.Buffers.Binary;
using System.Collections;
using System.Diagnostics;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using KezAsset;

namespace Hall.Benchmarks.PackageManager.Manifest;

/// <summary>
/// Loading a manifest of 100,000 assets in 10,000 bundles the way the package manager does (hash check, then
/// reading and building the lookups), against a raw reader that decodes every field of the same bytes.
/// Goal: at most 2x the raw reader; read in frames of 15 ms, no frame over 20 ms (printed at the end, with the
/// pause of the first collection after a load).
/// Run: dotnet run -c Release --project bench/Hall.Benchmarks -- --filter '*ManifestReadBenchmark*'
/// </summary>
[MemoryDiagnoser, MinColumn, MedianColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class ManifestReadBenchmark
{
    private const long SliceMs = 15;

    private byte[] _bytes = [];
    private string _hash = "";
    /// <summary>
    /// FrameMs and GcMs gain one entry each per frame, so equal indexes mean the same frame;
    /// Cleanup relies on that when it zips them. AfterMs gains one entry per load.
    /// </summary>
    private static readonly List<double> FrameMs = [];
    private static readonly List<double> GcMs = [];
    private static readonly List<double> AfterMs = [];

    [GlobalSetup]
    public void Setup()
    {
        var m = new PackageManifest { PackageName = "core", PackageVersion = "1.0.0", OutputNameStyle = 1 };
        for (var b = 0; b < 10_000; b++)
        {
            // References form a ring: bundle 5 refers to 6, and the modulo sends bundle 9,999 back
            // to 0, so each index stays within the list.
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
        for (var a = 0; a < 100_000; a++)
        {
            // Ten assets share a bundle: asset 57 lies in bundle 5 and depends on 6 and 7. Asset
            // 99,999 lies in 9,999 and wraps to 0 and 1.
            m.AssetList.Add(new PackageAsset
            {
                AssetPath = $"Assets/Module/Folder{a / 10}/Asset{a}.png",
                BundleID = a / 10,
                DependIDs = [(a / 10 + 1) % 10_000, (a / 10 + 2) % 10_000],
            });
        }
        _bytes = ManifestSerializer.ToBinary(m);
        _hash = ManifestSerializer.ComputeHash(_bytes);
        Console.WriteLine($"// manifest file: {_bytes.Length:N0} bytes");
    }

    [Benchmark(Baseline = true)]
    public int RawDecode() => RawReader.DecodeAll(_bytes);

    [Benchmark]
    public PackageManifest LoadAtOnce()
    {
        // With the limit lifted, a single Step is expected to return the finished manifest, which
        // the null-forgiving operator below relies on.
        OperationSystem.MaxTimeSlice = long.MaxValue;
        return new ManifestLoad(_bytes, _hash).Step()!;
    }

    [Benchmark]
    public int LoadIn15msFrames()
    {
        OperationSystem.MaxTimeSlice = SliceMs;
        var op = new LoadOperation(_bytes, _hash);
        var frames = 0;
        // The runtime reports a running total of pauses, so each frame's share is the difference
        // between two readings.
        var gcAt = GC.GetTotalPauseDuration();
        var watch = new Stopwatch();
        // Started within a frame, as the package manager's operations are.
        watch.Start();
        OperationSystem.StartOperation(op);
        OperationSystem.Update();
        // Each pass records the frame that has just run, then starts another. The break skips the
        // increment, so a load of three frames leaves frames at 2 and the method returns 3.
        for (; ; frames++)
        {
            FrameMs.Add(watch.Elapsed.TotalMilliseconds);
            var gcNow = GC.GetTotalPauseDuration();
            GcMs.Add((gcNow - gcAt).TotalMilliseconds);
            gcAt = gcNow;
            if (op.isDone) break;
            // Restarted after the bookkeeping, so the list additions above are not counted in the
            // next frame.
            watch.Restart();
            OperationSystem.Update();
        }
        // Put back before the status check, so a failed load does not leave the 15 ms limit set.
        OperationSystem.MaxTimeSlice = long.MaxValue;
        if (op.Status != eOperationStatus.Succeed) throw new InvalidOperationException(op.Error);
        // The collection the load put off: the first one after it finds every record it read alive.
        var before = GC.GetTotalPauseDuration();
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        AfterMs.Add((GC.GetTotalPauseDuration() - before).TotalMilliseconds);
        return frames + 1;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Without a framed load the lists are empty, and the indexing and Max calls below would
        // throw.
        if (FrameMs.Count == 0) return;
        var sorted = FrameMs.Order().ToArray();
        // Nearest-rank quantile: for 15 frames and q = 0.5, 7.5 rounds up to 8 and gives index 7,
        // the middle one. The Min keeps the index inside the array.
        double At(double q) => sorted[(int)Math.Min(sorted.Length - 1, Math.Ceiling(q * sorted.Length) - 1)];
        Console.WriteLine($"// frames of {SliceMs} ms: {sorted.Length} over all reads; median {At(0.5):F1} ms, p90 {At(0.9):F1} ms, " +
                          $"max {sorted[^1]:F1} ms, over 20 ms: {sorted.Count(t => t > 20)}");
        var overrun = FrameMs.Zip(GcMs).Where(f => f.First > 20).ToArray();
        Console.WriteLine($"// garbage collection pauses: longest in a frame {GcMs.Max():F1} ms; frames over 20 ms with a pause: " +
                          $"{overrun.Count(f => f.Second > 0)} of {overrun.Length}");
        if (AfterMs.Count > 0)
            Console.WriteLine($"// first collection after a load: median {AfterMs.Order().ElementAt(AfterMs.Count / 2):F1} ms, max {AfterMs.Max():F1} ms");
        FrameMs.Clear();
        GcMs.Clear();
        AfterMs.Clear();
    }

    /// <summary>
    /// Step returns null while the load is unfinished, so each yield hands control back to the
    /// operation system until the manifest is there.
    /// </summary>
    private sealed class LoadOperation(byte[] bytes, string hash) : StepOperation
    {
        protected override IEnumerator Steps()
        {
            var load = new ManifestLoad(bytes, hash);
            while (load.Step() == null) yield return null;
        }
    }

    /// <summary>Decodes every field of a manifest file into strings and arrays, and builds nothing.</summary>
    private static class RawReader
    {
        /// <summary>
        /// Walks the file with one cursor, pos, that the local readers advance. The reads must
        /// follow the field order and widths ManifestSerializer writes; the returned sum makes use
        /// of the decoded values.
        /// </summary>
        public static int DecodeAll(byte[] data)
        {
            var pos = 0;
            var sum = 0;
            int I32() { var v = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(pos)); pos += 4; return v; }
            int U16() { var v = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(pos)); pos += 2; return v; }
            // A string is a 16-bit byte count followed by UTF-8 bytes, so "core" takes 2 + 4 = 6
            // bytes and an empty string takes 2.
            string Text() { var n = U16(); var s = n == 0 ? "" : Encoding.UTF8.GetString(data, pos, n); pos += n; return s; }
            string[] Texts() { var n = U16(); var a = n == 0 ? [] : new string[n]; for (var i = 0; i < n; i++) a[i] = Text(); return a; }
            int[] Ints() { var n = U16(); var a = n == 0 ? [] : new int[n]; for (var i = 0; i < n; i++) a[i] = I32(); return a; }

            I32();
            sum += Text().Length;
            // Three bytes are passed over undecoded; the cursor must still cross them, or every
            // later field would be read from the wrong offset.
            pos += 3;
            I32();
            sum += Text().Length + Text().Length;
            var assets = I32();
            // C# evaluates operands from left to right, so the order of the terms is the order of
            // the fields; swapping two terms would misread the file.
            for (var i = 0; i < assets; i++)
                sum += Text().Length + Text().Length + Text().Length + Texts().Length + I32() + Ints().Length;
            var bundles = I32();
            for (var i = 0; i < bundles; i++)
            {
                sum += I32() + Text().Length + I32() + Text().Length + Text().Length;
                sum += (int)BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(pos));
                // 8 for the long just read in place, 2 for bytes passed over undecoded.
                pos += 8 + 2;
                sum += Texts().Length + Ints().Length + Text().Length;
            }
            // A layout mismatch that leaves the cursor short of the end or past it is caught here
            // instead of yielding a meaningless time.
            if (pos != data.Length) throw new InvalidDataException("raw reading ended at " + pos);
            return sum;
        }
    }
}
