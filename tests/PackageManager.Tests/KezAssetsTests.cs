/*
 * Checks the static KezAssets entry point and the life of a ResourcePackage: lookup by name, play
 * mode, version file paths, version reading and failed initialisation. Each test case has its own
 * PackageWorld, which supplies the engine and its log and is disposed of afterwards. Operations
 * and routines move on only as the engine is stepped, so the tests start one, call StepUntil and
 * then look at the result. Several tests also compare exact log or error texts, so rewording a
 * message breaks them.
 */
using Engine;
using KezAsset;
using PackageManager.Tests.Support;

namespace PackageManager.Tests;

public sealed class KezAssetsTests : IDisposable
{
    private readonly PackageWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Has no behaviour of its own; it only gives routines a component to run on.
    /// </summary>
    private sealed class Runner : Behaviour;

    /// <summary>
    /// Has to be called before a test that reads version files, because GetModuleVersion throws
    /// when no runner is set.
    /// </summary>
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
        // Counted after CreatePackage, so that only the lookups and Destroy have to leave the log
        // untouched.
        var before = _w.engine.log.Entries.Count;
        Assert.Same(core, KezAssets.TryGetPackage("core"));
        Assert.Same(core, KezAssets.GetPackage("core"));
        // Names are compared with case, so "Core" doesn't find "core".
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

    /// <summary>
    /// The mode is known as soon as InitializeAsync returns, before any engine step. It survives
    /// the failure of the operation and goes back to 3 only when the package is destroyed.
    /// </summary>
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
        // Asking for a manifest on a package that isn't ready throws from the call itself, unlike
        // initialisation, whose failure shows in the status.
        Assert.Throws<InvalidOperationException>(() => p.UpdatePackageManifestAsync("1"));

        KezAssets.TryDestroyPackage("core");
        Assert.Equal((ePlayMode)3, p.GetPlayMode());
    }

    [Fact]
    public void VersionLocations_FollowTheSettings()
    {
        Assert.Equal(App.persistentDataPath + "/StreamingAssets/core/ManifestFiles/PackageManifest_core.version", KezAssets.GetSandBoxVersionPath("core"));
        Assert.Equal(App.builtInAssetsPath + "/StreamingAssets/core/PackageManifest_core.version", KezAssets.GetBuildInVersionUrl("core"));

        // Destroy comes before the new settings are provided, so that the next path is built from
        // them. The folder "StreamingAssets" becomes "Kez" and the file prefix "PackageManifest"
        // becomes "M"; the rest of the path stays the same.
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

        // An empty sandbox file counts as no version, so the built-in copy is used instead. That
        // copy is read over later frames, which is why the results are still empty right after the
        // call.
        File.WriteAllText(KezAssets.GetSandBoxVersionPath("core"), "");
        Directory.CreateDirectory(Path.GetDirectoryName(KezAssets.GetBuildInVersionUrl("core"))!);
        File.WriteAllText(KezAssets.GetBuildInVersionUrl("core"), "1.0.0");
        results.Clear();
        KezAssets.GetModuleVersion("core", results.Add);
        Assert.Empty(results);
        _w.engine.StepUntil(() => results.Count > 0);
        Assert.Equal(["1.0.0"], results);

        results.Clear();
        // Neither copy exists for this module, so the callback gets null instead of being left
        // uncalled.
        KezAssets.GetModuleVersion("game1", results.Add);
        _w.engine.StepUntil(() => results.Count > 0);
        // Steps on after the answer to show that the callback isn't called a second time.
        _w.engine.Step(0.1, 5);
        Assert.Equal([null], results);
    }

    [Fact]
    public void GetModuleVersion_WithoutThePersistentSetupObject_Fails()
    {
        // MakeRunner is left out on purpose here: the call throws at once instead of passing null
        // to the callback.
        Assert.Throws<InvalidOperationException>(() => KezAssets.GetModuleVersion("core", _ => { }));
    }

    [Fact]
    public void InitVersion_RecordsTheVersionOrLogsItMissing()
    {
        var runner = MakeRunner();
        // The built-in copy must exist before Init, because offline initialisation reads its
        // version file and fails without it.
        _w.BuildIntoBuiltIn();
        var core = _w.Init("core", new OfflinePlayModeParameters());
        var r = runner.StartRoutine(core.InitVersion());
        _w.engine.StepUntil(() => r.isDone);
        Assert.Equal("1.0.0", core.version);
        Assert.Equal("[ResourcePackage] InitVersion, module:core, version:1.0.0", _w.engine.log.Texts.Last());

        // This package is created but never initialised, and no version is found for it, so
        // version stays null and only the log tells of the miss.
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

        // A failed initialisation still uses up the package's one attempt: the second call comes
        // back already done, without an engine step, and with an error.
        var second = p.InitializeAsync(new OfflinePlayModeParameters());
        Assert.True(second.isDone);
        Assert.Equal("The package is already initialized : core", second.Error);

        // A name already in use gives null, not the existing package. A name with path parts is
        // refused as well; package names become folders in the version paths.
        Assert.Null(KezAssets.CreatePackage("core"));
        Assert.Null(KezAssets.CreatePackage("../x"));
    }
}
