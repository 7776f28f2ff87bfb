using Engine;
using KezAsset;
using PackageManager.Tests.Manifest;
using PackageManager.Tests.Support;

namespace PackageManager.Tests;

public sealed class KezAssetsTests : IDisposable
{
    private readonly PackageWorld _w = new();

    public void Dispose() => _w.Dispose();

    private sealed class Runner : Behaviour;

    private Runner MakeRunner()
    {
        var runner = new SceneObject("QDMainSetup").AddComponent<Runner>();
        KezAssets.routineRunner = runner;
        return runner;
    }

    [Fact]
    public void TryGetPackage_IsExact_AndQuietForEveryMiss()
    {
        var core = KezAssets.CreatePackage("core");
        var before = _w.engine.log.Entries.Count;
        Assert.Same(core, KezAssets.TryGetPackage("core"));
        Assert.Same(core, KezAssets.GetPackage("core"));
        Assert.Null(KezAssets.TryGetPackage("Core"));
        Assert.Null(KezAssets.TryGetPackage(""));
        Assert.Null(KezAssets.TryGetPackage(null));
        Assert.Null(KezAssets.TryGetPackage("game1"));
        KezAssets.Destroy();
        Assert.Null(KezAssets.TryGetPackage("core"));
        Assert.Equal(before, _w.engine.log.Entries.Count);
    }

    [Theory]
    [InlineData(ePlayMode.EditorSimulateMode, "[KezAssets] SetPlayMode:EditorSimulateMode")]
    [InlineData(ePlayMode.OfflinePlayMode, "[KezAssets] SetPlayMode:OfflinePlayMode")]
    [InlineData(ePlayMode.HostPlayMode, "[KezAssets] SetPlayMode:HostPlayMode")]
    [InlineData(ePlayMode.WebPlayMode, "[KezAssets] SetPlayMode:WebPlayMode")]
    public void SetPlayMode_LogsTheModeName(ePlayMode mode, string line)
    {
        KezAssets.SetPlayMode(mode);
        Assert.Equal(mode, KezAssets.playMode);
        Assert.Equal(line, _w.engine.log.Texts.Last());
    }

    [Fact]
    public void GetPlayMode_Is3WithoutARunningMode_ElseTheModeItWasInitialisedIn()
    {
        var p = KezAssets.CreatePackage("core")!;
        Assert.Equal((ePlayMode)3, p.GetPlayMode());
        Assert.Null(p.GetPackageManifest());
        Assert.Null(p.version);

        // No built-in copy: the offline initialisation fails, but it ran in offline mode.
        var op = p.InitializeAsync(new OfflinePlayModeParameters());
        Assert.Equal(ePlayMode.OfflinePlayMode, p.GetPlayMode());
        _w.engine.StepUntil(() => op.isDone);
        Assert.Equal(eOperationStatus.Failed, p.InitializeStatus);
        Assert.Equal(ePlayMode.OfflinePlayMode, p.GetPlayMode());
        Assert.Null(p.GetPackageManifest());
        Assert.False(p.IsReady);
        Assert.Throws<InvalidOperationException>(() => p.UpdatePackageManifestAsync("1"));

        KezAssets.TryDestroyPackage("core");
        Assert.Equal((ePlayMode)3, p.GetPlayMode());
    }

    [Fact]
    public void VersionLocations_FollowTheSettings()
    {
        Assert.Equal(App.persistentDataPath + "/StreamingAssets/core/ManifestFiles/PackageManifest_core.version", KezAssets.GetSandBoxVersionPath("core"));
        Assert.Equal(App.builtInAssetsPath + "/StreamingAssets/core/PackageManifest_core.version", KezAssets.GetBuildInVersionUrl("core"));

        KezAssets.Destroy();
        PackagedResources.Provide("KezAssetSettings", """{"ManifestFileName":"M","DefaultKezFolderName":"Kez"}"""u8.ToArray());
        Assert.Equal(App.persistentDataPath + "/Kez/core/ManifestFiles/M_core.version", KezAssets.GetSandBoxVersionPath("core"));
    }

    [Fact]
    public void GetModuleVersion_PrefersTheSandboxText_ElseTheBuiltInCopy_ElseNone()
    {
        MakeRunner();
        var results = new List<string?>();
        Directory.CreateDirectory(Path.GetDirectoryName(KezAssets.GetSandBoxVersionPath("core"))!);
        File.WriteAllText(KezAssets.GetSandBoxVersionPath("core"), "1.2.3 ");
        KezAssets.GetModuleVersion("core", results.Add);
        Assert.Equal(["1.2.3 "], results); // at once, untrimmed

        File.WriteAllText(KezAssets.GetSandBoxVersionPath("core"), "");
        Directory.CreateDirectory(Path.GetDirectoryName(KezAssets.GetBuildInVersionUrl("core"))!);
        File.WriteAllText(KezAssets.GetBuildInVersionUrl("core"), "1.0.0");
        results.Clear();
        KezAssets.GetModuleVersion("core", results.Add);
        Assert.Empty(results);
        _w.engine.StepUntil(() => results.Count > 0);
        Assert.Equal(["1.0.0"], results);

        results.Clear();
        KezAssets.GetModuleVersion("game1", results.Add);
        _w.engine.StepUntil(() => results.Count > 0);
        _w.engine.Step(0.1, 5);
        Assert.Equal([null], results);
    }

    [Fact]
    public void GetModuleVersion_WithoutThePersistentSetupObject_Fails()
    {
        Assert.Throws<InvalidOperationException>(() => KezAssets.GetModuleVersion("core", _ => { }));
    }

    [Fact]
    public void InitVersion_RecordsTheVersionOrLogsItMissing()
    {
        var runner = MakeRunner();
        _w.BuildIntoBuiltIn();
        var core = _w.Init("core", new OfflinePlayModeParameters());
        var r = runner.StartRoutine(core.InitVersion());
        _w.engine.StepUntil(() => r.isDone);
        Assert.Equal("1.0.0", core.version);
        Assert.Equal("[ResourcePackage] InitVersion, module:core, version:1.0.0", _w.engine.log.Texts.Last());

        var other = KezAssets.CreatePackage("game1")!;
        r = runner.StartRoutine(other.InitVersion());
        _w.engine.StepUntil(() => r.isDone);
        Assert.Null(other.version);
        Assert.Equal("[ResourcePackage] InitVersion, module:game1 version not found", _w.engine.log.Texts.Last());
    }

    [Fact]
    public void Initialise_Failures_AreReportedInTheStatus()
    {
        var p = KezAssets.CreatePackage("core")!;
        var op = p.InitializeAsync(new OfflinePlayModeParameters());
        _w.engine.StepUntil(() => op.isDone);
        Assert.Equal(eOperationStatus.Failed, p.InitializeStatus);
        Assert.Equal("Failed to load built-in package version file : " + KezAssets.GetBuildInVersionUrl("core"), p.InitializeError);

        var second = p.InitializeAsync(new OfflinePlayModeParameters());
        Assert.True(second.isDone);
        Assert.Equal("The package is already initialized : core", second.Error);

        Assert.Null(KezAssets.CreatePackage("core"));
        Assert.Null(KezAssets.CreatePackage("../x"));
    }

    [Fact]
    public void EditorSimulation_LoadsFromTheUnbuiltFolder()
    {
        var folder = _w.SampleAssets();
        var p = _w.Init("core", new EditorSimulateModeParameters { assetFolder = folder });
        Assert.Equal(ePlayMode.EditorSimulateMode, p.GetPlayMode());
        Assert.Equal("hello", p.LoadAssetSync<TextAsset>("Config/cfg").AssetObject!.text);
        Assert.IsType<TextureAsset>(p.LoadAssetSync("UI/Main.png").AssetObject);
        Assert.Equal("code-bytes", p.LoadRawFileSync("Code/QDCore.dll.bytes").GetRawFileText());
        Assert.Empty(p.CreateResourceDownloader(10, 3, 180).DownloadList);
    }

    [Fact]
    public void CreateResourceDownloader_AppliesExcludeThenAndIncludeFilters()
    {
        // Host mode without local files: every bundle carrying the tag is missing.
        var bytes = ManifestBytes.Header(packageVersion: "1").I32(0).I32(4)
            .Bundle(1, "a.bundle", "A", tags: ["core"])
            .Bundle(2, "b.bundle", "B", tags: ["core", "ui"])
            .Bundle(3, "c.bundle", "C", tags: ["core", "ui", "hd"])
            .Bundle(4, "d.bundle", "D", tags: ["game1"]).ToArray();
        var dir = Path.Combine(_w.builtInRoot, "core");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "PackageManifest_core_1.bytes"), bytes);
        File.WriteAllText(Path.Combine(dir, "PackageManifest_core_1.hash"), ManifestSerializer.ComputeHash(bytes));
        File.WriteAllText(Path.Combine(dir, "PackageManifest_core.version"), "1");
        KezAssets.SetDefaultPackage(_w.Init("core", new HostPlayModeParameters()));

        string[] Names(string[]? and, string[]? exclude) =>
            KezAssets.CreateResourceDownloader("core", 10, 3, 180, and, exclude).DownloadList.Select(b => b.BundleName).ToArray();

        Assert.Equal(["a.bundle", "b.bundle", "c.bundle"], Names(null, null));
        Assert.Equal(["a.bundle"], Names(null, ["ui"]));
        Assert.Equal(["b.bundle", "c.bundle"], Names(["ui"], null));
        Assert.Equal(["c.bundle"], Names(["ui", "hd"], null));
        Assert.Equal(["b.bundle"], Names(["ui"], ["hd"]));
        Assert.Equal(["a.bundle", "b.bundle", "c.bundle"], Names([], []));
    }

    [Fact]
    public void TagUtil_KeepsOrder_AndDropsUntaggedBundlesForANonEmptyIncludeList()
    {
        var list = new List<PackageBundle>
        {
            new() { BundleName = "x", Tags = [] },
            new() { BundleName = "y", Tags = ["ui"] },
        };
        Assert.Equal(["y"], TagUtil.IncludeAllTags(list, ["ui"]).Select(b => b.BundleName));
        Assert.Equal(["x", "y"], TagUtil.IncludeAllTags(list, []).Select(b => b.BundleName));
        Assert.Equal(["x"], TagUtil.ExcludeTags(list, ["ui"]).Select(b => b.BundleName));
        Assert.Equal(2, list.Count);
    }

    [Fact]
    public void ManifestReading_IsSlicedAcrossFrames_ByTheTimeBudget()
    {
        var header = ManifestBytes.Header(packageVersion: "1").I32(30_000);
        for (var i = 0; i < 30_000; i++) header.Asset($"Assets/F{i / 100}/A{i}.png");
        var bytes = header.I32(1).Bundle(1, "a.bundle").ToArray();
        var dir = Path.Combine(_w.builtInRoot, "core");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "PackageManifest_core_1.bytes"), bytes);
        File.WriteAllText(Path.Combine(dir, "PackageManifest_core_1.hash"), ManifestSerializer.ComputeHash(bytes));
        File.WriteAllText(Path.Combine(dir, "PackageManifest_core.version"), "1");
        KezAssets.SetOperationSystemMaxTimeSlice(1);

        var op = KezAssets.CreatePackage("core")!.InitializeAsync(new OfflinePlayModeParameters());
        var readingFrames = 0;
        _w.engine.StepUntil(() =>
        {
            if (op.Progress > 0 && !op.isDone) readingFrames++;
            return op.isDone;
        }, maxFrames: 5000);
        Assert.True(op.Status == eOperationStatus.Succeed, op.Error);
        Assert.True(readingFrames > 1, $"read in {readingFrames} frame(s)");
    }

    [Fact]
    public void ClearUnusedCacheFiles_KeepsOnlyFilesTheManifestNames_AndPartialFilesADownloadCanStillUse()
    {
        _w.BuildIntoBuiltIn();
        var core = _w.Init("core", new HostPlayModeParameters());
        var bundles = core.GetPackageManifest()!.BundleList;
        string Partial(PackageBundle b, string crc) => PackagePaths.CacheFilePath(b) + "." + crc + ".part";
        string Crc(PackageBundle b) => uint.Parse(b.FileCRC).ToString("x8");
        var used = PackagePaths.CacheFilePath(bundles[0]);
        var stale = Path.Combine(PackagePaths.CacheFolder("core"), "old.bundle");
        var files = new Dictionary<string, (string path, string text, bool kept)>
        {
            ["cached"] = (used, "x", true),
            ["not in the manifest"] = (stale, "y", false),
            ["resumable"] = (Partial(bundles[1], Crc(bundles[1])), "half", true),
            ["empty"] = (Partial(bundles[2], Crc(bundles[2])), "", false),
            ["for another CRC"] = (Partial(bundles[3], "0badc0de"), "old", false),
            ["of a cached file"] = (Partial(bundles[0], Crc(bundles[0])), "x", false),
            ["of no bundle"] = (stale + ".0badc0de.part", "z", false),
            ["held by a download"] = (Partial(bundles[2], "12345678"), "busy", true),
        };
        Directory.CreateDirectory(PackagePaths.CacheFolder("core"));
        foreach (var (path, text, _) in files.Values) File.WriteAllText(path, text);

        using (new FileStream(files["held by a download"].path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            var op = core.ClearUnusedCacheFilesAsync();
            _w.engine.StepUntil(() => op.isDone);
        }

        foreach (var (what, (path, _, kept)) in files) Assert.True(File.Exists(path) == kept, what);
        core.ClearPackageSandbox();
        Assert.False(Directory.Exists(PackagePaths.SandboxPackageFolder("core")));
    }

    [Fact]
    public void OfflineMode_GivesAnEmptyDownloader()
    {
        _w.BuildIntoBuiltIn();
        KezAssets.SetDefaultPackage(_w.Init("core", new OfflinePlayModeParameters()));
        var d = KezAssets.CreateResourceDownloader("core", 10, 3, 180);
        Assert.Equal(0, d.TotalDownloadCount);
        d.BeginDownload();
        Assert.Equal(eOperationStatus.Succeed, d.Status);
    }
}
