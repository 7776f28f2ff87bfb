/*
 * Follows the downloader from an updated manifest to files in the cache, including its events, log
 * lines, failures and the repair of damaged files. HostWorld has 1.0.0 built in and serves 2.0.0
 * from a loopback server. A test first brings the package to 2.0.0, since the download list is
 * what that manifest needs and neither the built-in folder nor the cache holds. Frames are stepped
 * by the test, so downloads move only while it runs them.
 */
using System.Globalization;
using Engine;
using KezAsset;
using PackageManager.Tests.Support;
using TestSupport;

namespace PackageManager.Tests.Operations;

public sealed class ResourceDownloaderOperationTests : IDisposable
{
    private readonly HostWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>The default package "core" at its 2.0.0 manifest, with a downloader of its tag.</summary>
    private (ResourcePackage core, ResourceDownloaderOperation downloader) UpdatedCore()
    {
        var core = _w.Init("core", _w.Parameters());
        // KezAssets.CreateResourceDownloader takes a tag and no package, so the default package
        // has to be set before it is called.
        KezAssets.SetDefaultPackage(core);
        _w.Run(core.UpdatePackageManifestAsync("2.0.0"));
        return (core, KezAssets.CreateResourceDownloader("core", 10, 3, 180));
    }

    [Fact]
    public void TagDownloader_FetchesOnlyTheMissingFiles_IntoTheCache()
    {
        var (core, downloader) = UpdatedCore();
        // Only the config text differs between the two versions, so a single file is missing.
        // shared.bundle has no tag of its own; it is listed because ui.bundle, tagged core,
        // depends on it.
        var shared = downloader.DownloadList.Single();
        var progress = new List<long>();
        var done = new List<string>();
        // Nullable, so that an event that was never raised is told apart from one that reported
        // failure.
        bool? over = null;
        downloader.OnDownloadProgress += (_, _, _, bytes) => progress.Add(bytes);
        downloader.OnDownloadFileDone += (name, _) => done.Add(name);
        downloader.OnDownloadOver += ok => over = ok;
        // Drops the requests of the manifest update, leaving those made from here on.
        _w.server.requests.Clear();

        downloader.BeginDownload();
        _w.Run(downloader);

        Assert.True(downloader.Status == eOperationStatus.Succeed, downloader.Error);
        Assert.True(over);
        Assert.Equal([shared.FileName], done);
        Assert.Equal(shared.FileSize, progress.Last());
        Assert.Equal(1, downloader.CurrentDownloadCount);
        Assert.Equal(["/core/" + shared.FileName], _w.server.requests.Where(r => !r.Contains("PackageManifest")));
        Assert.True(File.Exists(PackagePaths.CacheFilePath(shared)));
        Assert.Single(_w.engine.log.Texts, t => t.StartsWith($"[KezAssets] downloaded core: 1 files, {shared.FileSize} bytes in "));
        // A second downloader finds nothing to fetch, which shows that the finished file now
        // counts as cached.
        Assert.Empty(KezAssets.CreateResourceDownloader("core", 10, 3, 180).DownloadList);
        Assert.Equal("png", core.LoadAssetSync("UI/Main.png").AssetObject!.text); // built-in bundle with its cached dependency
        Assert.Equal("changed", core.LoadAssetSync("Config/cfg.txt").AssetObject!.text);
    }

    [Fact]
    public void TagDownloader_LogsItsProgressAtMostOnceASecond_AndItsEndWithTheTimeTaken()
    {
        var (core, downloader) = UpdatedCore();
        var shared = downloader.DownloadList.Single();
        // Starts at zero, so the server sends no piece until the test releases one. The gate has
        // to be registered before BeginDownload, as the server looks it up when it answers.
        using var gate = new SemaphoreSlim(0);
        _w.server.paced["core/" + shared.FileName] = gate;

        downloader.BeginDownload();
        // Each piece comes in during frames that leave the clock where it is; 0.3 s pass between pieces.
        for (var piece = 1; piece <= FileServer.Pieces; piece++)
        {
            gate.Release();
            // Uses the same rounding down as FileServer, or the equality below would never hold:
            // for a 25-byte file, piece 3 ends at byte 7.
            var bytes = shared.FileSize * piece / FileServer.Pieces;
            Assert.True(SpinWait.SpinUntil(() =>
            {
                _w.engine.Step(0);
                // The last piece also waits for isDone, because the operation may need more frames
                // after its final bytes arrive.
                return downloader.CurrentDownloadBytes == bytes && (piece < FileServer.Pieces || downloader.isDone);
            }, EngineFixture.WorkGuard), $"piece {piece}");
            // No time passes after the last piece, so ten pieces have nine gaps of 0.3 s, which
            // gives the 2.7 s in the closing line. Piece 4 arrives at 0.9 s, too early for a line.
            if (piece < FileServer.Pieces) _w.engine.Step(0.3);
        }

        Assert.Equal(eOperationStatus.Succeed, downloader.Status);
        var lines = _w.engine.log.Texts.Where(t => t.StartsWith("[KezAssets] download")).ToList();
        // Pieces 5 and 9 come 1.2 s after the start and after the line before; the last piece ends it, with no line of its own.
        string Line(int piece)
        {
            var bytes = shared.FileSize * piece / FileServer.Pieces;
            // 100.0 makes this a floating-point division, so the percentage is rounded and not cut
            // off.
            var percent = (100.0 * bytes / shared.FileSize).ToString("0", CultureInfo.InvariantCulture);
            return $"[KezAssets] downloading core: {bytes} of {shared.FileSize} bytes ({percent}%), ";
        }
        Assert.Collection(lines,
            l => Assert.StartsWith(Line(5), l),
            l => Assert.StartsWith(Line(9), l),
            l => Assert.Equal($"[KezAssets] downloaded core: 1 files, {shared.FileSize} bytes in 2.7 s", l));
        // The speed figure is not compared, only its unit.
        Assert.All(lines.Take(2), l => Assert.EndsWith(" MiB/s", l));
    }

    [Fact]
    public void TagDownloader_AFileMissingOnTheHost_ReportsTheFileAndFails()
    {
        var core = _w.Init("core", _w.Parameters());
        _w.Run(core.UpdatePackageManifestAsync("2.0.0"));
        var downloader = core.CreateResourceDownloader(["core"], 10, 1, 180);
        var shared = downloader.DownloadList.Single();
        // Deleted after the list was made, so the manifest still names a file that the host no
        // longer has.
        File.Delete(Path.Combine(_w.serverRoot, "core", shared.FileName));
        var errors = new List<string>();
        downloader.OnDownloadError += (name, _) => errors.Add(name);

        downloader.BeginDownload();
        _w.Run(downloader);

        Assert.Equal(eOperationStatus.Failed, downloader.Status);
        // One entry means the event is raised once for the file, not once per attempt.
        Assert.Equal([shared.FileName], errors);
        Assert.False(File.Exists(PackagePaths.CacheFilePath(shared)));
    }

    [Fact]
    public void APartialFile_NeverCountsAsCached_EvenAWholeOne()
    {
        var (core, first) = UpdatedCore();
        var shared = first.DownloadList.Single();
        // This is the name a download in progress would use: the cache path, the CRC as eight hex
        // digits, then .part.
        var partial = PackagePaths.CacheFilePath(shared) + "." + uint.Parse(shared.FileCRC, CultureInfo.InvariantCulture).ToString("x8") + ".part";
        Directory.CreateDirectory(Path.GetDirectoryName(partial)!);
        // The content is complete and correct, so nothing but the name marks it as partial.
        File.Copy(Path.Combine(_w.serverRoot, "core", shared.FileName), partial);

        Assert.False(CacheSystem.IsCached(shared));
        // The load reports the missing bundle through LastError and does not throw.
        Assert.Equal("Bundle file is not downloaded : shared.bundle", core.LoadAssetSync("Config/cfg.txt").LastError);
        Assert.Equal([shared.FileName], KezAssets.CreateResourceDownloader("core", 10, 3, 180).DownloadList.Select(b => b.FileName));
    }

    [Theory]
    [InlineData("flipped byte")]
    [InlineData("truncated")]
    [InlineData("longer")]
    public void DamagedCachedFile_IsFoundWhenTheDownloaderIsMade_AndDownloadedAgain(string damage)
    {
        // This leaves the cached file and the recorded version on disk but destroys the package,
        // so the test can begin again as a later start would.
        var shared = _w.UpdatedAndDownloaded();
        var cached = PackagePaths.CacheFilePath(shared);
        var bytes = File.ReadAllBytes(cached);
        // The flipped byte keeps the length, so only a check of the content can find it; the other
        // two also change the size. XOR with 0x80 always yields a different byte.
        File.WriteAllBytes(cached, damage switch
        {
            "flipped byte" => [.. bytes[..^1], (byte)(bytes[^1] ^ 0x80)],
            "truncated" => bytes[..^3],
            _ => [.. bytes, 0],
        });
        CacheSystem.ClearAll(); // a new process: nothing recorded yet

        // No manifest update is needed here: the version recorded earlier makes the package come
        // up at 2.0.0.
        var core = _w.Init("core", _w.Parameters());
        KezAssets.SetDefaultPackage(core);
        var downloader = KezAssets.CreateResourceDownloader("core", 10, 3, 180);

        Assert.Equal([shared.FileName], downloader.DownloadList.Select(b => b.FileName));
        // The damaged file is already gone before BeginDownload, so making the downloader is what
        // removes it.
        Assert.False(File.Exists(cached));
        Assert.Contains(_w.engine.log.Texts, t => t.StartsWith($"[KezAssets] cached file {shared.FileName} of core is damaged ("));
        downloader.BeginDownload();
        Assert.Equal(eOperationStatus.Succeed, _w.Run(downloader).Status);
        Assert.Equal("changed", core.LoadAssetSync("Config/cfg.txt").AssetObject!.text);
        // Whole files are checked once and then trusted for the process.
        Assert.Empty(KezAssets.CreateResourceDownloader("core", 10, 3, 180).DownloadList);
    }
}
