using KezAsset;
using PackageManager.Tests.Support;

namespace PackageManager.Tests.Cache;

public sealed class CachedFileTests : IDisposable
{
    private readonly HostWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData("shared.bundle", "Config/cfg.txt", "changed", false)] // load method 1: checked as it is read
    [InlineData("ui.bundle", "UI/Main.png", "png", true)] // load method 3: checked before the decryption services open it; the app has it too
    public void CachedFile_AlteredAfterItWasRecorded_FailsItsCheckAndIsDiscarded(string bundle, string location, string text, bool async)
    {
        var core = _w.Init("core", _w.Parameters());
        _w.Run(core.UpdatePackageManifestAsync("2.0.0"));
        var cached = PackagePaths.CacheFilePath(core.GetPackageManifest()!.BundleDic[bundle]);
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        File.Copy(Path.Combine(_w.serverRoot, "core", core.GetPackageManifest()!.BundleDic[bundle].FileName), cached);
        AssetHandle Load(ResourcePackage p)
        {
            if (!async) return p.LoadAssetSync(location);
            var h = p.LoadAssetAsync(location);
            _w.engine.StepUntil(() => h.isDone, what: location);
            return h;
        }
        Assert.Equal(text, Load(core).AssetObject!.text);

        core.FlushPackageVersion();
        KezAssets.TryDestroyPackage("core");
        var bytes = File.ReadAllBytes(cached);
        bytes[^1] ^= 0xFF; // same size, other content
        File.WriteAllBytes(cached, bytes);
        var again = _w.Init("core", _w.Parameters());
        var failed = Load(again);
        Assert.Equal(eOperationStatus.Failed, failed.Status);
        Assert.Equal("The cached bundle file is damaged : " + bundle, failed.LastError);
        Assert.False(File.Exists(cached));
        // The app's own copy of ui.bundle stands in for it; the changed shared.bundle is fetched again.
        if (bundle == "shared.bundle") Assert.Single(again.CreateResourceDownloader(["core"], 10, 3, 180).DownloadList);
    }
}
