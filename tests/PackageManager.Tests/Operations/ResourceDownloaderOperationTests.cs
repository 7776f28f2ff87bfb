using Engine;
using KezAsset;
using PackageManager.Tests.Support;

namespace PackageManager.Tests.Operations;

public sealed class ResourceDownloaderOperationTests : IDisposable
{
    private readonly HostWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void TagDownloader_FetchesOnlyTheMissingFiles_IntoTheCache()
    {
        var core = _w.Init("core", _w.Parameters());
        KezAssets.SetDefaultPackage(core);
        _w.Run(core.UpdatePackageManifestAsync("2.0.0"));
        var downloader = KezAssets.CreateResourceDownloader("core", 10, 3, 180);
        var shared = downloader.DownloadList.Single();
        var progress = new List<long>();
        var done = new List<string>();
        bool? over = null;
        downloader.OnDownloadProgress += (_, _, _, bytes) => progress.Add(bytes);
        downloader.OnDownloadFileDone += (name, _) => done.Add(name);
        downloader.OnDownloadOver += ok => over = ok;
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
        Assert.Empty(KezAssets.CreateResourceDownloader("core", 10, 3, 180).DownloadList);
        Assert.Equal("png", core.LoadAssetSync("UI/Main.png").AssetObject!.text); // built-in bundle with its cached dependency
        Assert.Equal("changed", core.LoadAssetSync("Config/cfg.txt").AssetObject!.text);
    }

    [Fact]
    public void TagDownloader_AFileMissingOnTheHost_ReportsTheFileAndFails()
    {
        var core = _w.Init("core", _w.Parameters());
        _w.Run(core.UpdatePackageManifestAsync("2.0.0"));
        var downloader = core.CreateResourceDownloader(["core"], 10, 1, 180);
        var shared = downloader.DownloadList.Single();
        File.Delete(Path.Combine(_w.serverRoot, "core", shared.FileName));
        var errors = new List<string>();
        downloader.OnDownloadError += (name, _) => errors.Add(name);

        downloader.BeginDownload();
        _w.Run(downloader);

        Assert.Equal(eOperationStatus.Failed, downloader.Status);
        Assert.Equal([shared.FileName], errors);
        Assert.False(File.Exists(PackagePaths.CacheFilePath(shared)));
    }

    [Theory]
    [InlineData("flipped byte")]
    [InlineData("truncated")]
    [InlineData("longer")]
    public void DamagedCachedFile_IsFoundWhenTheDownloaderIsMade_AndDownloadedAgain(string damage)
    {
        var shared = _w.UpdatedAndDownloaded();
        var cached = PackagePaths.CacheFilePath(shared);
        var bytes = File.ReadAllBytes(cached);
        File.WriteAllBytes(cached, damage switch
        {
            "flipped byte" => [.. bytes[..^1], (byte)(bytes[^1] ^ 0x80)],
            "truncated" => bytes[..^3],
            _ => [.. bytes, 0],
        });
        CacheSystem.ClearAll(); // a new process: nothing recorded yet

        var core = _w.Init("core", _w.Parameters());
        KezAssets.SetDefaultPackage(core);
        var downloader = KezAssets.CreateResourceDownloader("core", 10, 3, 180);

        Assert.Equal([shared.FileName], downloader.DownloadList.Select(b => b.FileName));
        Assert.False(File.Exists(cached));
        Assert.Contains(_w.engine.log.Texts, t => t.StartsWith($"[KezAssets] cached file {shared.FileName} of core is damaged ("));
        downloader.BeginDownload();
        Assert.Equal(eOperationStatus.Succeed, _w.Run(downloader).Status);
        Assert.Equal("changed", core.LoadAssetSync("Config/cfg.txt").AssetObject!.text);
        // Whole files are checked once and then trusted for the process.
        Assert.Empty(KezAssets.CreateResourceDownloader("core", 10, 3, 180).DownloadList);
    }
}
