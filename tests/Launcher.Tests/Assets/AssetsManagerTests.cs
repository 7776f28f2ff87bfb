/*
 * Exercises AssetsManager over real packages that ModuleWorld builds into a temporary world,
 * either built in or served over HTTP. The first module loaded becomes the default package and
 * later ones are merged into its manifest, so assets of any merged module load through the
 * default. Most tests load Channel and Hall, clear the log, act, and then compare log lines and
 * package state. Loads and downloads advance only as the fixture steps the engine. Both
 * AssetsManager and KezAssets hold shared static state, which is why the order of loading, mode
 * changes and resets matters in each test.
 */
using System.Globalization;
using Engine;
using KezAsset;
using KezAsset.Builder;
using QDMain;

namespace Launcher.Tests.Assets;

public sealed class AssetsManagerTests : IDisposable
{
    private readonly ModuleWorld _w = new();
    /// <summary>
    /// Looked up on each use, so after DestroyInstance the next use gets the new manager and not
    /// the old one.
    /// </summary>
    private static AssetsManager Assets => AssetsManager.Instance;

    public void Dispose() => _w.Dispose();

    /// <summary>Channel becomes the default package with a text and a texture; Hall is merged.</summary>
    private void LoadChannelAndHall()
    {
        _w.BuildBuiltIn("Channel", 1000, "v1", ("cfg/channel.txt", "channel"), ("img/logo.png", "png"));
        _w.BuildBuiltIn("Hall", 2000, "v1", ("ui/hall.txt", "hall"));
        // Channel has to be loaded first, because the first module becomes the default that Hall
        // is merged into.
        Assert.True(_w.LoadAndWait("Channel", true));
        Assert.True(_w.LoadAndWait("Hall", true));
        // Drops the lines of the loading, so a test can compare the whole log with what its own
        // calls wrote.
        _w.f.log.Clear();
    }

    [Fact]
    public void WithoutABackEnd_LoadsGiveNothing_AndNothingCallsBack()
    {
        LoadChannelAndHall();
        // The packages stay loaded, but the new manager has no loader, so even names that exist
        // give nothing.
        AssetsManager.DestroyInstance();
        var calls = 0;

        Assert.Null(Assets.loader);
        Assert.Null(Assets.Load("cfg/channel.txt", null));
        Assert.Null(Assets.Load<TextAsset>("cfg/channel.txt"));
        Assert.Null(Assets.GetAsset("cfg/channel.txt"));
        Assert.False(Assets.HasAsset("cfg/channel.txt"));
        Assert.False(Assets.SceneIsLoaded("any"));
        Assets.LoadAsync("cfg/channel.txt", (_, _) => calls++, null);
        Assets.LoadAsync<TextAsset>("", (_, _) => calls++);
        Assets.LoadSceneAsync("any", SceneLoadMode.Additive, _ => calls++, null);
        Assets.Unload("cfg/channel.txt", 1, true);
        Assets.UnloadScene("any", null);
        // Steps the engine so that a late callback would be counted.
        _w.f.Step(0.1, 5);

        Assert.Equal(0, calls);
        Assert.Empty(_w.f.log.Texts);
    }

    [Fact]
    public void BackEnd_LoadsThroughTheDefaultPackage()
    {
        LoadChannelAndHall();

        Assert.IsType<AssetsManagerInternal>(Assets.loader);
        Assert.Equal("channel", Assets.Load<TextAsset>("cfg/channel.txt")?.text);
        // The file belongs to Hall but is found through Channel, the default, because the
        // manifests are merged.
        Assert.Equal("hall", ((TextAsset?)Assets.Load("ui/hall.txt", null))?.text);
        Assert.True(Assets.HasAsset("ui/hall.txt"));
        Assert.False(Assets.HasAsset("ui/none.txt"));
        Assert.Null(Assets.Load("ui/none.txt", null));
        // GetAsset gives none although the same asset was loaded a moment ago.
        Assert.Null(Assets.GetAsset("ui/hall.txt"));
        Assert.Equal("hall", Assets.LoadAssetSync<TextAsset>("ui/hall.txt").GetAssetObject<TextAsset>()?.text);
        Assert.DoesNotContain(_w.Errors, e => e.StartsWith("[AssetsManager]", StringComparison.Ordinal));
    }

    [Fact]
    public void TypedLoadOfAnotherClass_GivesNone()
    {
        LoadChannelAndHall();
        var got = new List<(string, TextureAsset?)>();

        // The asset exists but is a text, so asking for a texture gives null and no exception. The
        // logo on the next line shows that textures do load.
        Assert.Null(Assets.Load<TextureAsset>("cfg/channel.txt"));
        Assert.NotNull(Assets.Load<TextureAsset>("img/logo.png"));
        Assets.LoadAsync<TextureAsset>("cfg/channel.txt", (n, o) => got.Add((n, o)));
        _w.f.StepUntil(() => got.Count > 0, 50);

        // The asynchronous form still calls back, once, with the name and null.
        Assert.Equal([("cfg/channel.txt", (TextureAsset?)null)], got);
    }

    [Fact]
    public void LoadAsync_EmptyNameAtOnce_MissingOnCompletion_AndNoCallbackIsFine()
    {
        LoadChannelAndHall();
        var got = new List<(string, AssetObject?)>();

        // An empty name is answered inside the call, before the engine takes a step. The other
        // names are answered when their load completes.
        Assets.LoadAsync("", (n, o) => got.Add((n, o)), null);
        Assert.Equal([("", (AssetObject?)null)], got);

        Assets.LoadAsync("ui/none.txt", (n, o) => got.Add((n, o)), null);
        Assets.LoadAsync("ui/hall.txt", (n, o) => got.Add((n, o)), typeof(TextAsset));
        Assets.LoadAsync("ui/hall.txt", null, null);
        Assets.LoadAsync<TextAsset>("cfg/channel.txt", null);
        // Three answers are due: the empty name, the missing file and hall.txt. The two loads
        // without a callback add none, and the extra steps below would reveal a fourth.
        _w.f.StepUntil(() => got.Count == 3, 50);
        _w.f.Step(0.1, 3);

        Assert.Equal(3, got.Count);
        // Looked up by name, since the order in which the two loads complete is not part of the
        // test.
        Assert.Contains(("ui/none.txt", (AssetObject?)null), got);
        Assert.Equal("hall", Assert.IsType<TextAsset>(got.Single(g => g.Item1 == "ui/hall.txt").Item2).text);
    }

    [Fact]
    public void ModuleUrlTable_LogsItsLines_AndFeedsTheRemoteServices()
    {
        Assets.AddModuleURL("Hall", "http://u1/Hall/android");
        // A second URL for the same module replaces the first, as the u2 address below shows.
        Assets.AddModuleURL("Hall", "http://u2/Hall/android");
        // An empty URL is logged like any other, yet HasModuleURL then answers false for the
        // module.
        Assets.AddModuleURL("Game", "");

        Assert.Equal(
        [
            "[AssetsManager] AddModuleUrl, module:Hall, url:http://u1/Hall/android",
            "[HVRemoteServices] AddModuleUrl, module:Hall, url:http://u1/Hall/android",
            "[AssetsManager] AddModuleUrl, module:Hall, url:http://u2/Hall/android",
            "[HVRemoteServices] AddModuleUrl, module:Hall, url:http://u2/Hall/android",
            "[AssetsManager] AddModuleUrl, module:Game, url:",
            "[HVRemoteServices] AddModuleUrl, module:Game, url:",
        ], _w.f.log.Texts);
        Assert.True(Assets.HasModuleURL("Hall"));
        Assert.False(Assets.HasModuleURL("Game"));
        var remote = Assets.GetRemoteParameters().remoteServices!;
        // The address is the module's URL, a slash and the file name.
        Assert.Equal("http://u2/Hall/android/x.bundle", remote.GetRemoteMainURL("x.bundle", "Hall"));

        Assets.RemoveModuleURL("Hall");
        Assert.False(Assets.HasModuleURL("Hall"));
        _w.f.log.Clear();
        Assets.ClearModuleURL();
        Assert.Equal(["[AssetsManager] Clear", "[HVRemoteServices] Clear"], _w.f.log.Texts);
    }

    [Fact]
    public void SetDefaultPackage_SameOrNoneWithoutDefault_DoesNothing()
    {
        // There is no default yet, so setting none changes nothing and logs nothing.
        Assets.SetDefaultPackage(null);
        Assert.Empty(_w.f.log.Texts);

        LoadChannelAndHall();
        // Setting the package that is already the default must not reset it, so Hall stays merged.
        Assets.SetDefaultPackage(KezAssets.defaultPackage);
        Assert.Empty(_w.f.log.Texts);
        Assert.True(Assets.IsModuleInit("Hall"));
    }

    [Fact]
    public void ResetModules_RemovesTheMergedModules_ThenTheDefault_AndEmptiesBothTables()
    {
        LoadChannelAndHall();
        _w.BuildBuiltIn("Game", 3000, "v1", ("g/g.txt", "game"));
        Assert.True(_w.LoadAndWait("Game", true));
        Assets.AddModuleURL("Hall", "http://h/Hall/android");
        // Both are fetched before the reset, because afterwards they can no longer be found by
        // name.
        var hall = KezAssets.TryGetPackage("Hall")!;
        var main = KezAssets.defaultPackage!.GetPackageManifest()!;
        _w.f.log.Clear();

        Assets.ResetModules();

        // The order counts: the URL tables are cleared first, then the merged modules leave in the
        // order they were loaded, and the default goes last, since the others are taken out of its
        // manifest.
        Assert.Equal(
        [
            "[AssetsManager] Clear",
            "[HVRemoteServices] Clear",
            "[AssetsManager] RemoveModuleManifest:Hall",
            "[AssetsManager] RemoveModuleManifest:Game",
            "[AssetsManager] SetDefaultPackage null",
        ], _w.f.log.Texts);
        Assert.Empty(KezAssets.packages);
        Assert.Null(KezAssets.defaultPackage);
        Assert.False(Assets.IsModuleInit("Channel") || Assets.IsModuleInit("Hall") || Assets.IsModuleInit("Game"));
        Assert.False(Assets.HasModuleURL("Hall"));
        // The old default's manifest object has lost the merged entries too, so anyone still
        // holding it no longer sees Hall's or Game's assets.
        Assert.DoesNotContain(main.AssetList, a => a.AssetPath is "ui/hall.txt" or "g/g.txt");
        Assert.Null(hall.GetPackageManifest());
    }

    [Fact]
    public void ResetModulesAfterAFailedFirstLoad_DropsTheLeftPackage_SoARetryLoadsAfresh()
    {
        // No files have been built yet, so the first load fails and leaves its package registered.
        Assert.False(_w.LoadAndWait("Channel", true, 100));
        Assert.NotNull(KezAssets.TryGetPackage("Channel"));

        Assets.ResetModules();
        Assert.Empty(KezAssets.packages);
        // Cleaning up after a failed load must not report the absent default package as an error.
        Assert.DoesNotContain(_w.Errors, e => e.Contains("main package is null", StringComparison.Ordinal));

        // The files are there now: the retry creates the package again and does not wait on the failed one.
        _w.BuildBuiltIn("Channel", 1000, "v1", ("cfg/channel.txt", "channel"));
        var t0 = Clock.time;
        Assert.True(_w.LoadAndWait("Channel", true, 20));
        // Measured on the engine's clock: waiting on the failed package would take longer than
        // this second.
        Assert.True(Clock.time - t0 < 1);
    }

    [Fact]
    public void RemoveModule_OfAMergedModule_TakesItOut_OfTheDefault_GivesUpAllModules()
    {
        LoadChannelAndHall();
        // An unknown name is ignored without a log line.
        Assets.RemoveModule("Nobody");
        Assert.Empty(_w.f.log.Texts);

        Assets.RemoveModule("Hall");
        Assert.Equal(["[AssetsManager] RemoveModuleManifest:Hall"], _w.f.log.Texts);
        Assert.Null(KezAssets.TryGetPackage("Hall"));
        Assert.False(Assets.HasAsset("ui/hall.txt"));
        Assert.True(Assets.IsModuleInit("Channel"));

        // Hall is merged again to show that a removed module can come back, and to have one in
        // place when the default goes.
        Assert.True(_w.LoadAndWait("Hall", true));
        _w.f.log.Clear();
        // The merged modules live in the default's manifest, so removing Channel takes Hall out
        // first and leaves no package at all.
        Assets.RemoveModule("Channel");
        Assert.Equal(["[AssetsManager] RemoveModuleManifest:Hall", "[AssetsManager] SetDefaultPackage null"], _w.f.log.Texts);
        Assert.Empty(KezAssets.packages);
        Assert.Null(KezAssets.defaultPackage);
        Assert.False(Assets.IsModuleInit("Channel") || Assets.IsModuleInit("Hall"));
    }

    [Fact]
    public void CombineAndRemove_WithTheDefaultItself_NoDefault_OrNoManifest()
    {
        _w.BuildBuiltIn("Channel", 1000, "v1", ("cfg/channel.txt", "channel"));
        // Created but never initialised, so this package has no manifest.
        var bare = KezAssets.CreatePackage("Bare")!;

        // With no default package there is nothing to merge into or take out of, and both calls
        // log the same error.
        Assets.CombineManifest(bare);
        Assets.RemoveModuleManifest(bare);
        Assert.Equal(["[AssetsManager] ReloadManifest, main package is null", "[AssetsManager] ReloadManifest, main package is null"], _w.Errors);

        Assert.True(_w.LoadAndWait("Channel", true));
        _w.f.log.Clear();
        // Merging the default with itself, or merging null, does nothing and logs nothing.
        Assets.CombineManifest(KezAssets.defaultPackage);
        Assets.RemoveModuleManifest(KezAssets.defaultPackage);
        Assets.CombineManifest(null);
        Assets.RemoveModuleManifest(null);
        Assert.Empty(_w.f.log.Texts);

        Assets.CombineManifest(bare);
        // The removal is announced before the manifest is looked at, hence two lines for this call
        // and one for the merge.
        Assets.RemoveModuleManifest(bare);
        Assert.Equal(
        [
            "[AssetsManager] CombineManifest, package:Bare manifest is null",
            "[AssetsManager] RemoveModuleManifest:Bare",
            "[AssetsManager] RemoveModuleManifest, package:Bare manifest is null",
        ], _w.f.log.Texts);
        Assert.False(Assets.IsModuleInit("Bare"));
    }

    [Fact]
    public void EditorSimulation_EveryModuleCountsAsInitialised_AndResetDoesNothing()
    {
        // In editor simulation assets are read as loose files from this folder, so no package is
        // built.
        var folder = Path.Combine(App.builtInAssetsPath, "..", "EditorAssets", "DefaultPackage", "ui");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "hall.txt"), "editor hall");
        // Must come before InitModules, which sets the packages up for the mode in force.
        KezAssets.SetPlayMode(ePlayMode.EditorSimulateMode);
        Assets.AddModuleURL("Hall", "http://h/Hall/android");
        var done = false;
        // Passes on each step of InitModules and sets the flag after the last one, so the test can
        // tell when the routine has run to its end.
        IEnumerator<object?> Run() { var r = Assets.InitModules(["Hall"], true, 3.5f); while (r.MoveNext()) yield return r.Current; done = true; }

        _w.host.StartRoutine(Run());
        _w.f.StepUntil(() => done, 20);
        _w.f.log.Clear();
        Assets.ResetModules();

        var pkg = KezAssets.TryGetPackage("DefaultPackage");
        Assert.Same(pkg, KezAssets.defaultPackage);
        // In this mode the name is not checked at all, and even an empty one counts as
        // initialised.
        Assert.True(Assets.IsModuleInit("anything") && Assets.IsModuleInit(""));
        // The reset leaves the URL table alone too, unlike in the other modes.
        Assert.True(Assets.HasModuleURL("Hall"));
        Assert.Empty(_w.f.log.Texts);
        Assert.Equal("editor hall", Assets.Load<TextAsset>("ui/hall.txt")?.text);
    }

    [Fact]
    public void RemoteParameters_AreBuiltOnce_ByThePlayModeOfTheFirstCall()
    {
        KezAssets.SetPlayMode(ePlayMode.WebPlayMode);
        var web = Assets.GetRemoteParameters();
        // The mode changes after the first call, yet the parameters already built for the web mode
        // are returned again.
        KezAssets.SetPlayMode(ePlayMode.HostPlayMode);

        Assert.Same(web, Assets.GetRemoteParameters());
        Assert.IsType<WebPlayModeParameters>(web);
        Assert.IsType<BundleDecryptionServices>(web.decryptionServices);
        Assert.IsType<GameQueryServices>(web.buildinQueryServices);
        Assert.IsType<HVRemoteServices>(web.remoteServices);

        // The parameters are kept by the manager instance, so a new one builds them again, this
        // time for the host mode.
        AssetsManager.DestroyInstance();
        var host = Assert.IsType<HostPlayModeParameters>(Assets.GetRemoteParameters());
        Assert.IsType<DefaultDeliveryQueryServices>(host.deliveryQueryServices);
        var offline = Assets.GetOfflinePlayModeParameters();
        Assert.Same(offline, Assets.GetOfflinePlayModeParameters());
        Assert.IsType<BundleDecryptionServices>(offline.decryptionServices);
    }

    [Fact]
    public void BackEndSetup_SetsTheTimeSliceAndTheResumableThreshold()
    {
        // Both settings are first moved away from the expected values, so the assertions prove
        // that Setup wrote them.
        OperationSystem.MaxTimeSlice = long.MaxValue;
        KezAssets.SetDownloadSystemBreakpointResumeFileSize(0);

        AssetsManager.Instance.Setup(new AssetsManagerInternal());

        Assert.Equal(15, OperationSystem.MaxTimeSlice);
        // Five mebibytes: 5 * 1024 * 1024 = 5,242,880.
        Assert.Equal(5_242_880, KezAssets.breakpointResumeFileSize);
    }

    [Fact]
    public void MergedRemoteModule_DownloadsFromItsOwnUrl_AndLoadsThroughTheDefaultPackage()
    {
        // These modules are put on the server and not among the built-in files, so they are loaded
        // with false as the second argument.
        _w.BuildServed("Hall", 2000, "v4", ("ui/hall.txt", "remote hall"));
        _w.BuildServed("Game", 3000, "v2", ("g/game.txt", "remote game"));
        using var server = new PackageFileServer(_w.serverRoot);
        Assets.AddModuleURL("Hall", server.ModuleUrl("Hall"));
        Assets.AddModuleURL("Game", server.ModuleUrl("Game"));
        // Hall is loaded first and so becomes the default; Game is merged into it.
        Assert.True(_w.LoadAndWait("Hall", false, 300));
        Assert.True(_w.LoadAndWait("Game", false, 300));

        // Downloads go through the default package; each bundle's group picks its own module's URL.
        var downloader = KezAssets.CreateResourceDownloader("Game", 4, 3, 60);
        downloader.BeginDownload();
        _w.f.StepUntil(() => downloader.isDone, 300);

        Assert.Equal(eOperationStatus.Succeed, downloader.Status);
        var bundle = KezAssets.TryGetPackage("Game")!.GetPackageManifest()!.BundleList.Single();
        Assert.Contains("/Game/android/" + bundle.FileName, server.requests);
        // Hall is the default package, but Game's bundle must not be asked for under Hall's URL.
        Assert.DoesNotContain(server.requests, r => r.StartsWith("/Hall/android/", StringComparison.Ordinal) && r.EndsWith(".bundle", StringComparison.Ordinal));
        // Loading by path through the default shows that the downloaded bundle is usable after the
        // merge.
        Assert.Equal("remote game", Assets.Load<TextAsset>("g/game.txt")?.text);
    }

    [Fact]
    public void InterruptedDownloads_ResumeFromExactlyFiveMebibytes()
    {
        // One file has exactly this size and the other is one byte shorter, so the pair pins the
        // limit to the byte.
        const int threshold = 5_242_880;
        var src = Path.Combine(_w.f.dataPath, "big-src");
        Directory.CreateDirectory(src);
        // The cast keeps the low byte, so the content repeats 0 to 255. The second file steps by
        // 7, which gives the two different contents and checksums.
        File.WriteAllBytes(Path.Combine(src, "at.bin"), Enumerable.Range(0, threshold).Select(i => (byte)i).ToArray());
        File.WriteAllBytes(Path.Combine(src, "under.bin"), Enumerable.Range(0, threshold - 1).Select(i => (byte)(i * 7)).ToArray());
        PackageBuilder.Build(new PackageBuildDescription
        {
            packageName = "Big",
            version = "v1",
            indexBase = 5000,
            bundles =
            [
                new BundleDescription { name = "at.rawfile", assets = ["at.bin"], rawFile = true },
                new BundleDescription { name = "under.rawfile", assets = ["under.bin"], rawFile = true },
            ],
        }, src, _w.serverRoot, TestSupport.PublisherKeys.test);
        using var server = new PackageFileServer(_w.serverRoot);
        Assets.AddModuleURL("Big", server.ModuleUrl("Big"));
        // Big is the first module loaded here, so it is the default package read below.
        Assert.True(_w.LoadAndWait("Big", false, 300));

        // A first download stopped after 1,000,000 bytes of each file.
        var bundles = KezAssets.defaultPackage!.GetPackageManifest()!.BundleList;
        foreach (var b in bundles)
        {
            // The manifest holds the checksum as a decimal number, while the partial file's name
            // has it as eight hex digits: 255 would become "000000ff".
            var crc = uint.Parse(b.FileCRC, CultureInfo.InvariantCulture);
            // The name must match what the downloader looks for exactly, or it would find no
            // partial file and start from zero.
            var part = PackagePaths.CacheFilePath(b) + "." + crc.ToString("x8") + ".part";
            Directory.CreateDirectory(Path.GetDirectoryName(part)!);
            var whole = File.ReadAllBytes(Path.Combine(src, b.BundleName == "at.rawfile" ? "at.bin" : "under.bin"));
            // A true prefix of the file, so that a resumed download ends with the right content
            // and checksum.
            File.WriteAllBytes(part, whole[..1_000_000]);
        }
        var downloader = KezAssets.CreateResourceDownloader("Big", 2, 0, 60);
        downloader.BeginDownload();
        _w.f.StepUntil(() => downloader.isDone, 600);

        Assert.Equal(eOperationStatus.Succeed, downloader.Status);
        // Pairs the requests with their Range headers by position, as the server records both in
        // the same order.
        var asked = server.requests.Zip(server.ranges).ToList();
        // Finds the one request for a bundle by its file name; Single fails if the file was asked
        // for twice or not at all.
        string? RangeOf(string bundle) => asked.Single(r => r.First.EndsWith(bundles.Single(b => b.BundleName == bundle).FileName, StringComparison.Ordinal)).Second;
        // At the threshold the download goes on from byte 1,000,000. One byte below it, the
        // partial file is ignored and the whole file is requested without a Range header.
        Assert.Equal("bytes=1000000-", RangeOf("at.rawfile"));
        Assert.Null(RangeOf("under.rawfile"));
    }

    [Fact]
    public void FlushModuleVersion_WritesTheSandboxVersion_AndCacheAndSandboxClearing()
    {
        LoadChannelAndHall();
        // An empty or unknown name writes nothing and raises no error.
        Assets.FlushModuleVersion("");
        Assets.FlushModuleVersion("Nobody");
        Assets.FlushModuleVersion("Hall");
        Assert.Equal("v1", File.ReadAllText(PackagePaths.SandboxVersionPath("Hall")));
        // Flushing Hall writes Hall's version alone, even though it is merged into Channel.
        Assert.False(File.Exists(PackagePaths.SandboxVersionPath("Channel")));

        Assets.ClearUnusedCacheFiles("Nobody");
        Assets.ClearUnusedCacheFiles("Hall");
        // Without a name the call covers the loaded packages, Channel and then Hall. That gives
        // the last two lines below, the first comes from the call for Hall, and "Nobody" adds
        // none.
        Assets.ClearUnusedCacheFiles();
        Assert.Equal(
        [
            "ClearUnusedCacheFilesAsync for Hall",
            "ClearUnusedCacheFilesAsync for Channel",
            "ClearUnusedCacheFilesAsync for Hall",
        ], _w.f.log.Texts);

        _w.f.log.Clear();
        Assets.ClearModuleSandBox();
        Assert.Equal(["[AssetsManager] ClearModuleSandBox"], _w.f.log.Texts);
        // The folder existed until now, as it held the version file flushed above.
        Assert.False(Directory.Exists(PackagePaths.SandboxPackageFolder("Hall")));
    }
}
