/*
 * Starts the program repeatedly on one data folder and checks what the later start reuses. One
 * test compares two complete starts by their logged download sizes and by a snapshot of the cached
 * files; the other kills the first start halfway through a large bundle and expects the next to
 * fetch only the rest. Here Start itself asserts a clean exit and an open lobby, so the tests
 * check only what is particular to them.
 */
using static Hall.Desktop.Tests.HallData;

namespace Hall.Desktop.Tests;

/// <summary>What one start of the program leaves for the next in its data folder.</summary>
public sealed class StateBetweenStartsTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("hall-starts-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void TheFirstStartRunsTheServedCode_AndTheSecondDownloadsNothing_AndRewritesNoCachedFile()
    {
        // The embedded service offers the hall's content one version ahead of the copies built into the app.
        var data = Path.Combine(_folder, "data");
        var first = Start(data);
        Assert.Contains("[QDLobby] Title:Qendo Hall 1.0.1, games:Lucky Dice 1.0.1", first);
        var firstBytes = Downloaded(first);
        // The modules are sorted first, so the order in which they were downloaded does not
        // matter.
        Assert.Equal(["QDCore", "QDGame1"], firstBytes.Select(d => d.module).Order(StringComparer.Ordinal));
        Assert.All(firstBytes, d => Assert.True(d.bytes > 0, d.module));
        Assert.True(File.Exists(Path.Combine(data, "preferences.json")));
        var cached = Snapshot(Path.Combine(data, "StreamingAssets"));

        var second = Start(data);
        Assert.Contains("[QDLobby] Title:Qendo Hall 1.0.1, games:Lucky Dice 1.0.1", second);
        Assert.DoesNotContain(second, t => t.Contains("need extract", StringComparison.Ordinal));
        var secondBytes = Downloaded(second);
        // The version check still logs a line for a module that needs nothing, so two entries of 0
        // bytes are expected, not an empty list.
        Assert.Equal(2, secondBytes.Length);
        Assert.All(secondBytes, d => Assert.Equal(0, d.bytes));
        // Equal snapshots mean the same paths with the same modification times, so no file was
        // added, removed or rewritten, version files aside.
        Assert.Equal(cached, Snapshot(Path.Combine(data, "StreamingAssets")));
        output.WriteLine($"downloaded on the first start: {string.Join(", ", firstBytes)}; on the second: {string.Join(", ", secondBytes)}");
    }

    [Fact]
    public void AStartAfterAKillInTheMiddleOfALargeDownload_ResumesItByRange()
    {
        using var service = new NewerModuleService(Path.Combine(_folder, "service")) { holdLargeFile = true };
        var data = Path.Combine(_folder, "data");
        var sandbox = Path.Combine(data, "StreamingAssets");
        long partial;
        using (var run = new DesktopRun(data, display: null, "--headless", "--service", service.url))
        {
            // The result of the wait is ignored because the exact comparison below also catches a
            // timeout. The service stops after half of 8 MiB, so the partial settles at 4194304
            // bytes and the later request must read "bytes=4194304-".
            DesktopRun.WaitUntil(() => PartialBytes(sandbox) >= NewerModuleService.LargeBytes / 2, 60);
            partial = PartialBytes(sandbox);
            Assert.Equal(NewerModuleService.LargeBytes / 2, partial);
            run.Kill();
        }
        var version = Path.Combine(sandbox, "QDGame1", "ManifestFiles", "PackageManifest_QDGame1.version");
        // The version file must not exist yet, or the next start could take the unfinished update
        // for a complete one.
        Assert.False(File.Exists(version));

        // Only whole-file requests are held, so a proper resume would get through anyway; clearing
        // this lets a wrong whole-file request finish and fail on the recorded ranges instead.
        service.holdLargeFile = false;
        var log = Start(data, "--service", service.url);
        Assert.Contains("[QDVersionCheck] OnComplete, bResult:True", log);
        Assert.Equal([null, $"bytes={partial}-"], service.largeFileRanges);
        Assert.Equal(0, PartialBytes(sandbox));
        Assert.Equal(NewerModuleService.Version, File.ReadAllText(version));
    }

    /// <summary>Runs the program headless for five seconds; the log texts of that run.</summary>
    private static string[] Start(string data, params string[] args)
    {
        using var run = new DesktopRun(data, display: null, ["--headless", "--frames", "300", .. args]);
        Assert.Equal(0, run.WaitForExit());
        var log = run.LastStartLog();
        Assert.Contains("[QDLobby] Open, games:QDGame1", log);
        return log;
    }

    /// <summary>The cached bundles and manifests with their modification times; the version files are recorded anew on each update.</summary>
    private static SortedDictionary<string, DateTime> Snapshot(string folder) =>
        new(Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith(".version", StringComparison.Ordinal))
            .ToDictionary(f => Path.GetRelativePath(folder, f), File.GetLastWriteTimeUtc), StringComparer.Ordinal);
}
