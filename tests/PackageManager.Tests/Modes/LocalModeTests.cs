/*
 * Runs packages in the two modes that need no host, offline and editor simulation, through
 * initialisation, loading and an empty downloader. xUnit makes a new instance for each test, so
 * each gets its own PackageWorld, which starts the package manager and resets it on Dispose. The
 * offline tests have to build into the built-in folder before Init, which reads the manifest from
 * there.
 */
using Engine;
using KezAsset;
using PackageManager.Tests.Support;

namespace PackageManager.Tests.Modes;

public sealed class LocalModeTests : IDisposable
{
    private readonly PackageWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Offline_InitialisesFromTheBuiltInFolder()
    {
        _w.BuildIntoBuiltIn();
        var core = _w.Init("core", new OfflinePlayModeParameters());
        var m = core.GetPackageManifest()!;
        Assert.Equal("1.0.0", m.PackageVersion);
        Assert.Equal(ePlayMode.OfflinePlayMode, core.GetPlayMode());
        Assert.Equal(eOperationStatus.Succeed, core.InitializeStatus);
    }

    [Fact]
    public void EditorSimulation_LoadsFromTheUnbuiltFolder()
    {
        var folder = _w.SampleAssets();
        var p = _w.Init("core", new EditorSimulateModeParameters { assetFolder = folder });
        Assert.Equal(ePlayMode.EditorSimulateMode, p.GetPlayMode());
        // The sample file is Config/cfg.txt, so this also shows that an address without its
        // extension is resolved.
        Assert.Equal("hello", p.LoadAssetSync<TextAsset>("Config/cfg").AssetObject!.text);
        Assert.IsType<TextureAsset>(p.LoadAssetSync("UI/Main.png").AssetObject);
        Assert.Equal("code-bytes", p.LoadRawFileSync("Code/QDCore.dll.bytes").GetRawFileText());
        Assert.Empty(p.CreateResourceDownloader(10, 3, 180).DownloadList);
    }

    [Fact]
    public void OfflineMode_GivesAnEmptyDownloader()
    {
        _w.BuildIntoBuiltIn();
        KezAssets.SetDefaultPackage(_w.Init("core", new OfflinePlayModeParameters()));
        var d = KezAssets.CreateResourceDownloader("core", 10, 3, 180);
        Assert.Equal(0, d.TotalDownloadCount);
        // No frame is stepped before the status is read, so a downloader with nothing to fetch
        // must succeed within BeginDownload.
        d.BeginDownload();
        Assert.Equal(eOperationStatus.Succeed, d.Status);
    }
}
