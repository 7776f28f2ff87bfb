/*
 * Checks that an asynchronous load fetches a missing bundle by itself: the package moves to
 * manifest 2.0.0 and no downloader is run, so the load must put shared.bundle into the cache
 * before it can end.
 */
using KezAsset;
using PackageManager.Tests.Support;

namespace PackageManager.Tests.Loading;

public sealed class DownloadOnLoadTests : IDisposable
{
    private readonly HostWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void AsyncLoad_OfABundleNotOnTheDevice_DownloadsItFirst()
    {
        var core = _w.Init("core", _w.Parameters());
        _w.Run(core.UpdatePackageManifestAsync("2.0.0"));
        var shared = core.GetPackageManifest()!.BundleDic["shared.bundle"];
        var h = core.LoadAssetAsync("UI/Main.png");
        _w.engine.StepUntil(() => h.isDone);
        Assert.True(h.Status == eOperationStatus.Succeed, h.LastError);
        Assert.True(File.Exists(PackagePaths.CacheFilePath(shared)));
        Assert.Equal("changed", core.LoadAssetSync("Config/cfg.txt").AssetObject!.text);
    }
}
