using KezAsset;
using PackageManager.Tests.Manifest;
using PackageManager.Tests.Support;
using QDMain;
using TestSupport;

namespace PackageManager.Tests.Modes;

public sealed class HostModeTests : IDisposable
{
    private readonly PackageWorld _w = new();
    private readonly string _serverRoot;
    private readonly FileServer _server;

    public HostModeTests()
    {
        _serverRoot = Path.Combine(_w.root, "server");
        _w.BuildIntoBuiltIn();
        var d2 = PackageWorld.Description(version: "2.0.0");
        _w.Build(_serverRoot, d2, tag: "v2", configText: "changed");
        _server = new FileServer(_serverRoot);
    }

    public void Dispose()
    {
        _server.Dispose();
        _w.Dispose();
    }

    private HostPlayModeParameters Parameters() => new()
    {
        decryptionServices = new BundleDecryptionServices(),
        buildinQueryServices = new FileListQuery(Path.Combine(_w.builtInRoot, "BuildinFileManifest.json")),
        deliveryQueryServices = new DefaultDeliveryQueryServices(),
        remoteServices = new ModuleUrls(_server.url),
        publisherKey = PublisherKeys.PublicOnly(PublisherKeys.testPublicPem),
    };

    private T Run<T>(T op) where T : AsyncOperationBase
    {
        _w.engine.StepUntil(() => op.isDone, what: op.GetType().Name);
        return op;
    }

    [Fact]
    public void Host_InitialisesFromBuiltIn_UpdatesToTheRemoteVersion_AndListsOnlyMissingFiles()
    {
        var core = _w.Init("core", Parameters());
        KezAssets.SetDefaultPackage(core);
        Assert.Equal("1.0.0", core.GetPackageVersion());
        Assert.Equal(ePlayMode.HostPlayMode, core.GetPlayMode());
        Assert.Empty(KezAssets.CreateResourceDownloader("core", 10, 3, 180).DownloadList);

        var version = Run(core.RequestPackageVersionAsync());
        Assert.True(version.Status == eOperationStatus.Succeed, version.Error);
        Assert.Equal("2.0.0", version.PackageVersion);
        Assert.Matches(@"^/core/PackageManifest_core\.version\?\d+$", _server.requests.Last());

        var update = Run(core.UpdatePackageManifestAsync(version.PackageVersion));
        Assert.True(update.Status == eOperationStatus.Succeed, update.Error);
        Assert.Equal("2.0.0", core.GetPackageVersion());
        Assert.True(File.Exists(Path.Combine(_w.sandboxRoot, "core/ManifestFiles/PackageManifest_core_2.0.0.bytes")));
        Assert.False(File.Exists(KezAssets.GetSandBoxVersionPath("core")));

        // Only the bundle whose content changed is neither built in nor cached.
        var downloader = KezAssets.CreateResourceDownloader("core", 10, 3, 180);
        Assert.Equal(["shared.bundle"], downloader.DownloadList.Select(b => b.BundleName));
        Assert.Equal(downloader.DownloadList[0].FileSize, downloader.TotalDownloadBytes);
        Assert.Equal(1, downloader.TotalDownloadCount);

        // Unchanged bundles still load from the built-in copy; one that needs the missing file waits for its download.
        Assert.Equal("Panel", core.LoadAssetSync("Prefabs/Panel").InstantiateSync()!.name);
        Assert.Equal("Bundle file is not downloaded : shared.bundle", core.LoadAssetSync("UI/Main.png").LastError);

        core.FlushPackageVersion();
        Assert.Equal("2.0.0", File.ReadAllText(KezAssets.GetSandBoxVersionPath("core")));
        Assert.Equal("2.0.0", core.version);

        // The next start takes the sandbox manifest.
        KezAssets.TryDestroyPackage("core");
        var again = _w.Init("core", Parameters());
        Assert.Equal("2.0.0", again.GetPackageVersion());
    }

    [Fact]
    public void TagDownloader_FetchesOnlyTheMissingFiles_IntoTheCache()
    {
        var core = _w.Init("core", Parameters());
        KezAssets.SetDefaultPackage(core);
        Run(core.UpdatePackageManifestAsync("2.0.0"));
        var downloader = KezAssets.CreateResourceDownloader("core", 10, 3, 180);
        var shared = downloader.DownloadList.Single();
        var progress = new List<long>();
        var done = new List<string>();
        bool? over = null;
        downloader.OnDownloadProgress += (_, _, _, bytes) => progress.Add(bytes);
        downloader.OnDownloadFileDone += (name, _) => done.Add(name);
        downloader.OnDownloadOver += ok => over = ok;
        _server.requests.Clear();

        downloader.BeginDownload();
        Run(downloader);

        Assert.True(downloader.Status == eOperationStatus.Succeed, downloader.Error);
        Assert.True(over);
        Assert.Equal([shared.FileName], done);
        Assert.Equal(shared.FileSize, progress.Last());
        Assert.Equal(1, downloader.CurrentDownloadCount);
        Assert.Equal(["/core/" + shared.FileName], _server.requests.Where(r => !r.Contains("PackageManifest")));
        Assert.True(File.Exists(PackagePaths.CacheFilePath(shared)));
        Assert.Single(_w.engine.log.Texts, t => t.StartsWith($"[KezAssets] downloaded core: 1 files, {shared.FileSize} bytes in "));
        Assert.Empty(KezAssets.CreateResourceDownloader("core", 10, 3, 180).DownloadList);
        Assert.Equal("png", core.LoadAssetSync("UI/Main.png").AssetObject!.text); // built-in bundle with its cached dependency
        Assert.Equal("changed", core.LoadAssetSync("Config/cfg.txt").AssetObject!.text);
    }

    [Fact]
    public void AsyncLoad_OfABundleNotOnTheDevice_DownloadsItFirst()
    {
        var core = _w.Init("core", Parameters());
        Run(core.UpdatePackageManifestAsync("2.0.0"));
        var shared = core.GetPackageManifest()!.BundleDic["shared.bundle"];
        var h = core.LoadAssetAsync("UI/Main.png");
        _w.engine.StepUntil(() => h.isDone);
        Assert.True(h.Status == eOperationStatus.Succeed, h.LastError);
        Assert.True(File.Exists(PackagePaths.CacheFilePath(shared)));
        Assert.Equal("changed", core.LoadAssetSync("Config/cfg.txt").AssetObject!.text);
    }

    [Fact]
    public void TagDownloader_AFileMissingOnTheHost_ReportsTheFileAndFails()
    {
        var core = _w.Init("core", Parameters());
        Run(core.UpdatePackageManifestAsync("2.0.0"));
        var downloader = core.CreateResourceDownloader(["core"], 10, 1, 180);
        var shared = downloader.DownloadList.Single();
        File.Delete(Path.Combine(_serverRoot, "core", shared.FileName));
        var errors = new List<string>();
        downloader.OnDownloadError += (name, _) => errors.Add(name);

        downloader.BeginDownload();
        Run(downloader);

        Assert.Equal(eOperationStatus.Failed, downloader.Status);
        Assert.Equal([shared.FileName], errors);
        Assert.False(File.Exists(PackagePaths.CacheFilePath(shared)));
    }

    [Fact]
    public void Host_WithoutAnyLocalCopy_StartsEmpty_AndTakesTheRemoteManifest()
    {
        Directory.Delete(_w.builtInRoot, true);
        var core = _w.Init("core", Parameters());
        Assert.Empty(core.GetPackageManifest()!.AssetList);
        var update = Run(core.UpdatePackageManifestAsync("2.0.0"));
        Assert.True(update.Status == eOperationStatus.Succeed, update.Error);
        Assert.Equal(4, core.CreateResourceDownloader(10, 3, 180).TotalDownloadCount);
    }

    [Fact]
    public void RequestVersion_AgainstAHangingHost_TimesOutOnTheGameClock()
    {
        var core = _w.Init("core", Parameters());
        _server.hang["core/PackageManifest_core.version"] = true;
        var op = core.RequestPackageVersionAsync(appendTimeTicks: false, timeout: 5);
        _w.engine.Step(1.0, 5);
        Assert.False(op.isDone);
        _w.engine.Step(1.0, 2);
        Assert.True(op.isDone);
        Assert.Equal($"Request timeout : {_server.url}core/PackageManifest_core.version", op.Error);
    }

    [Fact]
    public void RequestVersion_NotOnTheHost_FailsAfterItsRetries()
    {
        var core = _w.Init("core", Parameters());
        File.Delete(Path.Combine(_serverRoot, "core/PackageManifest_core.version"));
        var op = Run(core.RequestPackageVersionAsync(appendTimeTicks: false));
        Assert.Equal(eOperationStatus.Failed, op.Status);
        Assert.Equal(4, _server.requests.Count(r => r.EndsWith(".version")));
        Assert.Contains("[KezAssets] version file of core refused: " + op.Error, _w.engine.log.Texts);
    }

    public static TheoryData<string, string> HostileManifests() => new()
    {
        { "truncated", "The manifest file is truncated !" },
        { "duplicated", "The manifest file has trailing data !" },
        { "leading out", "Invalid bundle file name : ../../../evil.bundle" },
        { "wrong hash", "The manifest file hash is not match !" },
        { "signed by another key", "The manifest file is not signed by the publisher : PackageManifest_core_3.0.0.bytes" },
        { "changed after signing", "The manifest file is not signed by the publisher : PackageManifest_core_3.0.0.bytes" },
        { "not signed", "The manifest file is not signed : PackageManifest_core_3.0.0.bytes" },
    };

    [Theory, MemberData(nameof(HostileManifests))]
    public void UpdateManifest_ToADamagedOrHostileFile_IsRefused_NothingWritten(string what, string error)
    {
        var core = _w.Init("core", Parameters());
        var good = File.ReadAllBytes(Path.Combine(_serverRoot, "core/PackageManifest_core_2.0.0.bytes"));
        var bytes = what switch
        {
            "truncated" => good[..(good.Length - 7)],
            "duplicated" => [.. good, .. good],
            "leading out" => ManifestBytes.Header(package: "core", packageVersion: "3.0.0").I32(0).I32(1).Bundle(1, "x.bundle", hash: "../../../evil").ToArray(),
            _ => good,
        };
        File.WriteAllBytes(Path.Combine(_serverRoot, "core/PackageManifest_core_3.0.0.bytes"), bytes);
        // The damaged ones are signed: the reader's own checks still hold for what the publisher ships.
        using var other = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        var signature = ManifestSignature.Sign(bytes, what == "signed by another key" ? other : PublisherKeys.test);
        if (what == "changed after signing")
        {
            // Same size, one asset path renamed, its hash file made to match: only the signature tells.
            bytes = System.Text.Encoding.Latin1.GetBytes(System.Text.Encoding.Latin1.GetString(good).Replace("Config/cfg.txt", "Config/cfg.bin"));
            File.WriteAllBytes(Path.Combine(_serverRoot, "core/PackageManifest_core_3.0.0.bytes"), bytes);
        }
        if (what != "not signed") File.WriteAllText(Path.Combine(_serverRoot, "core/PackageManifest_core_3.0.0.sig"), signature);
        File.WriteAllText(Path.Combine(_serverRoot, "core/PackageManifest_core_3.0.0.hash"),
            what == "wrong hash" ? "0123456789abcdef0123456789abcdef" : ManifestSerializer.ComputeHash(bytes));
        var before = Directory.GetFiles(_w.root, "*", SearchOption.AllDirectories).Length;

        var op = Run(core.UpdatePackageManifestAsync("3.0.0"));

        Assert.Equal(eOperationStatus.Failed, op.Status);
        Assert.Equal(error, op.Error);
        Assert.Equal("1.0.0", core.GetPackageVersion());
        Assert.Equal(before, Directory.GetFiles(_w.root, "*", SearchOption.AllDirectories).Length);
        Assert.False(Directory.Exists(Path.Combine(_w.sandboxRoot, "core/ManifestFiles")));
    }

    [Theory]
    [InlineData("../../x")]
    [InlineData("a/b")]
    [InlineData("")]
    public void UpdateManifest_ToAVersionThatIsNoFileName_IsRefused(string version)
    {
        var core = _w.Init("core", Parameters());
        var op = Run(core.UpdatePackageManifestAsync(version));
        Assert.Equal("Invalid package version : " + version, op.Error);
        Assert.Empty(_server.requests);
    }

    [Theory]
    [InlineData("shared.bundle", "Config/cfg.txt", "changed", false)] // load method 1: checked as it is read
    [InlineData("ui.bundle", "UI/Main.png", "png", true)] // load method 3: checked before the decryption services open it; the app has it too
    public void CachedFile_AlteredAfterItWasRecorded_FailsItsCheckAndIsDiscarded(string bundle, string location, string text, bool async)
    {
        var core = _w.Init("core", Parameters());
        Run(core.UpdatePackageManifestAsync("2.0.0"));
        var cached = PackagePaths.CacheFilePath(core.GetPackageManifest()!.BundleDic[bundle]);
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        File.Copy(Path.Combine(_serverRoot, "core", core.GetPackageManifest()!.BundleDic[bundle].FileName), cached);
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
        var again = _w.Init("core", Parameters());
        var failed = Load(again);
        Assert.Equal(eOperationStatus.Failed, failed.Status);
        Assert.Equal("The cached bundle file is damaged : " + bundle, failed.LastError);
        Assert.False(File.Exists(cached));
        // The app's own copy of ui.bundle stands in for it; the changed shared.bundle is fetched again.
        if (bundle == "shared.bundle") Assert.Single(again.CreateResourceDownloader(["core"], 10, 3, 180).DownloadList);
    }

    /// <summary>Updates core to 2.0.0, downloads its files and records the version, as a finished start does.</summary>
    private PackageBundle UpdatedAndDownloaded()
    {
        var core = _w.Init("core", Parameters());
        KezAssets.SetDefaultPackage(core);
        Run(core.UpdatePackageManifestAsync("2.0.0"));
        var downloader = KezAssets.CreateResourceDownloader("core", 10, 3, 180);
        var shared = downloader.DownloadList.Single();
        downloader.BeginDownload();
        Assert.Equal(eOperationStatus.Succeed, Run(downloader).Status);
        core.FlushPackageVersion();
        KezAssets.TryDestroyPackage("core");
        KezAssets.SetDefaultPackage(null);
        return shared;
    }

    [Theory]
    [InlineData("flipped byte", "The manifest file hash is not match !")]
    [InlineData("manifest missing", "the manifest file is missing")]
    [InlineData("hash missing", "the hash file is missing")]
    [InlineData("signed by another key", "The manifest file is not signed by the publisher : PackageManifest_core_2.0.0.bytes")]
    public void DamagedSandboxManifest_VoidsTheRecordedVersion_SoTheBuiltInOneIsReported(string damage, string reason)
    {
        UpdatedAndDownloaded();
        var manifest = Path.Combine(_w.sandboxRoot, "core/ManifestFiles/PackageManifest_core_2.0.0.bytes");
        var hash = Path.ChangeExtension(manifest, ".hash");
        switch (damage)
        {
            case "flipped byte":
                var bytes = File.ReadAllBytes(manifest);
                bytes[bytes.Length / 2] ^= 0x01;
                File.WriteAllBytes(manifest, bytes);
                break;
            case "manifest missing": File.Delete(manifest); break;
            case "signed by another key":
                using (var other = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256))
                    File.WriteAllText(Path.ChangeExtension(manifest, ".sig"), ManifestSignature.Sign(File.ReadAllBytes(manifest), other));
                break;
            default: File.Delete(hash); break;
        }

        var core = _w.Init("core", Parameters());

        // The built-in manifest and version: the update sees 1.0.0 against the host's 2.0.0 and fetches again.
        Assert.Equal("1.0.0", core.GetPackageVersion());
        Assert.False(File.Exists(KezAssets.GetSandBoxVersionPath("core")));
        Assert.False(File.Exists(manifest) || File.Exists(hash) || File.Exists(Path.ChangeExtension(manifest, ".sig")));
        Assert.Contains($"[KezAssets] sandbox manifest of core 2.0.0 is unusable ({reason}): removed it with the version file; the package starts from its built-in manifest", _w.engine.log.Texts);
        var update = Run(core.UpdatePackageManifestAsync(Run(core.RequestPackageVersionAsync()).PackageVersion));
        Assert.True(update.Status == eOperationStatus.Succeed, update.Error);
        Assert.Equal("2.0.0", core.GetPackageVersion());
    }

    [Theory]
    [InlineData("flipped byte")]
    [InlineData("truncated")]
    [InlineData("longer")]
    public void DamagedCachedFile_IsFoundWhenTheDownloaderIsMade_AndDownloadedAgain(string damage)
    {
        var shared = UpdatedAndDownloaded();
        var cached = PackagePaths.CacheFilePath(shared);
        var bytes = File.ReadAllBytes(cached);
        File.WriteAllBytes(cached, damage switch
        {
            "flipped byte" => [.. bytes[..^1], (byte)(bytes[^1] ^ 0x80)],
            "truncated" => bytes[..^3],
            _ => [.. bytes, 0],
        });
        CacheSystem.ClearAll(); // a new process: nothing recorded yet

        var core = _w.Init("core", Parameters());
        KezAssets.SetDefaultPackage(core);
        var downloader = KezAssets.CreateResourceDownloader("core", 10, 3, 180);

        Assert.Equal([shared.FileName], downloader.DownloadList.Select(b => b.FileName));
        Assert.False(File.Exists(cached));
        Assert.Contains(_w.engine.log.Texts, t => t.StartsWith($"[KezAssets] cached file {shared.FileName} of core is damaged ("));
        downloader.BeginDownload();
        Assert.Equal(eOperationStatus.Succeed, Run(downloader).Status);
        Assert.Equal("changed", core.LoadAssetSync("Config/cfg.txt").AssetObject!.text);
        // Whole files are checked once and then trusted for the process.
        Assert.Empty(KezAssets.CreateResourceDownloader("core", 10, 3, 180).DownloadList);
    }
}
