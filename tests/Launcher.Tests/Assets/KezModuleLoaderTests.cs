/*
 * Drives KezModuleLoader and AssetsManager.InitModules through local, remote and editor-simulated
 * loads, checking the callback result, the log lines and the resulting packages. ModuleWorld
 * builds the built-in and served packages and owns the engine fixture, whose frames the tests step
 * by hand, so loads progress only as a test steps them. Remote cases start a PackageFileServer and
 * register its URL before loading. Most failure tests keep stepping past the six-second timeout to
 * catch a second callback or a late error.
 */
using System.Collections;
using Engine;
using KezAsset;
using QDMain;

namespace Launcher.Tests.Assets;

public sealed class KezModuleLoaderTests : IDisposable
{
    private readonly ModuleWorld _w = new();
    private static AssetsManager Assets => AssetsManager.Instance;

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Rounding matters because a quotient such as 5.9 / 0.1 can land just below a whole number,
    /// and the cast alone would then drop a frame.
    /// </summary>
    private void Step(double seconds) => _w.f.Step(0.1, (int)Math.Round(seconds / 0.1));

    /// <summary>
    /// No frame is stepped, so the callback must have run inside Load itself. The empty log and the
    /// missing package show that the normal loading route was skipped.
    /// </summary>
    [Fact]
    public void EditorSimulation_CallsBackTrueAtOnce_WithoutALoader()
    {
        KezAssets.SetPlayMode(ePlayMode.EditorSimulateMode);
        _w.f.log.Clear();
        var results = new List<bool>();

        KezModuleLoader.Load("Hall", results.Add, true);

        Assert.Equal([true], results);
        Assert.Empty(_w.f.log.Texts);
        Assert.Null(KezAssets.TryGetPackage("Hall"));
    }

    /// <summary>
    /// The callback again runs before Load returns. The line naming the road is written even for an
    /// empty name, but no package is registered under it.
    /// </summary>
    [Theory]
    [InlineData(true, "local")]
    [InlineData(false, "remote")]
    public void EmptyName_LogsItsLine_CreatesNothing_AndCallsBackFalse(bool bLocal, string road)
    {
        var results = new List<bool>();

        KezModuleLoader.Load("", results.Add, bLocal);

        Assert.Equal([false], results);
        Assert.Equal(["[KezModuleLoader] InitModule:, " + road], _w.f.log.Texts);
        Assert.Empty(KezAssets.packages);
    }

    /// <summary>
    /// Load order decides the roles: Channel comes first and becomes the default package, then Hall
    /// has its manifest combined into it. Lookups that go through the default package therefore
    /// find Hall's files too.
    /// </summary>
    [Fact]
    public void FirstModuleBecomesTheDefault_TheSecondIsMerged()
    {
        _w.BuildBuiltIn("Channel", 1000, "v1", ("cfg/channel.txt", "channel"));
        _w.BuildBuiltIn("Hall", 2000, "v3", ("ui/hall.txt", "hall"));

        Assert.True(_w.LoadAndWait("Channel", true));
        Assert.True(_w.LoadAndWait("Hall", true));

        var channel = KezAssets.TryGetPackage("Channel")!;
        Assert.Same(channel, KezAssets.defaultPackage);
        Assert.Contains("[AssetsManager] SetDefaultPackage:Channel", _w.f.log.Texts);
        Assert.Contains("[AssetsManager] CombineManifest, package:Hall", _w.f.log.Texts);
        Assert.Contains("[KezModuleLoader] OnComplete, 模块:Hall 初始化成功", _w.f.log.Texts);
        Assert.True(Assets.IsModuleInit("Channel") && Assets.IsModuleInit("Hall"));
        // A location of the merged module resolves through the default package.
        Assert.Equal("hall", Assets.Load<TextAsset>("ui/hall.txt")?.text);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void TwoLoadsOfOneNewModuleInOneFrame_TheSecondWaits_AndTheManifestIsMergedOnce()
    {
        _w.BuildBuiltIn("Channel", 1000, "v1", ("cfg/channel.txt", "channel"));
        _w.BuildBuiltIn("Hall", 2000, "v1", ("ui/hall.txt", "hall"));
        Assert.True(_w.LoadAndWait("Channel", true));
        var first = new List<bool>();
        var second = new List<bool>();

        KezModuleLoader.Load("Hall", first.Add, true);
        KezModuleLoader.Load("Hall", second.Add, true);
        _w.f.StepUntil(() => first.Count > 0 && second.Count > 0, 100);
        // The extra second gives a late duplicate callback or a second merge time to appear before
        // the counts are checked.
        Step(1);

        Assert.Equal([true], first);
        Assert.Equal([true], second);
        // The first load's package is still initialising, in offline mode.
        Assert.Contains("[KezModuleLoader] InitModule:Hall, already exist:local", _w.f.log.Texts);
        // Merging twice would repeat the log line and list ui/hall.txt twice in the default
        // manifest, so both are checked.
        Assert.Single(_w.f.log.Texts, t => t == "[AssetsManager] CombineManifest, package:Hall");
        var main = KezAssets.defaultPackage!.GetPackageManifest()!;
        Assert.Single(main.AssetList, a => a.AssetPath == "ui/hall.txt");
    }

    /// <summary>
    /// The error and the callback come at different times: the failure is logged when it happens,
    /// but the caller hears false only once six seconds have run out. After 5.9 seconds there must
    /// be no result, and the range up to 6.3 allows for the timeout being noticed on a frame
    /// boundary.
    /// </summary>
    [Fact]
    public void LocalFailure_IsLoggedAtOnce_AndTimesOutAfterSixSeconds()
    {
        var results = new List<bool>();

        KezModuleLoader.Load("Missing", results.Add, true);
        _w.f.StepUntil(() => _w.Errors.Count > 0, 100);
        var failedAt = Clock.time;

        Assert.Equal(["[KezModuleLoader] InitModuleFromLocal:Missing error:Failed"], _w.Errors);
        Step(5.9);
        Assert.Empty(results);
        _w.f.StepUntil(() => results.Count > 0, 5);
        Assert.InRange(Clock.time - failedAt, 6.0, 6.3);
        Assert.Equal([false], results);
        Assert.Equal("[KezModuleLoader] CreateModule:Missing error, time out", _w.Errors[^1]);
        Assert.Equal(2, _w.Errors.Count);
    }

    /// <summary>
    /// The failed first load leaves its package behind, so the second load does not create it again
    /// but waits for it to finish. It never does, and the error therefore names WaitForDone instead
    /// of CreateModule. The log is cleared so that only the second load's errors are counted.
    /// </summary>
    [Fact]
    public void FailedPackageStays_ALaterLoadWaitsSixSecondsAndFails()
    {
        Assert.False(_w.LoadAndWait("Missing", true, 100));
        _w.f.log.Clear();
        var results = new List<bool>();

        KezModuleLoader.Load("Missing", results.Add, true);
        Step(5.9);
        Assert.Empty(results);
        _w.f.StepUntil(() => results.Count > 0, 5);

        Assert.Equal([false], results);
        Assert.Equal(["[KezModuleLoader] WaitForDone:Missing error, time out"], _w.Errors);
    }

    /// <summary>
    /// No URL is registered for Hall, so the load ends inside the call with false. Only the opening
    /// log line is written, and callers must rely on the callback to learn of the failure.
    /// </summary>
    [Fact]
    public void RemoteWithoutUrl_CompletesAtOnce_WithoutALoaderError()
    {
        var results = new List<bool>();

        KezModuleLoader.Load("Hall", results.Add, false);

        Assert.Equal([false], results);
        Assert.Equal(["[KezModuleLoader] InitModule:Hall, remote"], _w.f.log.Texts);
    }

    /// <summary>
    /// Nothing is built for Gone, so the version request fails and the callback comes without the
    /// six-second wait seen in local failures. Stepping seven more seconds shows that no leftover
    /// timeout reports again, and the Channel load shows that the loader is still usable.
    /// </summary>
    [Fact]
    public void RemoteFailure_CompletesOnce_AndTheLoaderServesTheNextLoad()
    {
        using var server = new PackageFileServer(_w.serverRoot);
        Assets.AddModuleURL("Gone", server.ModuleUrl("Gone"));
        _w.BuildBuiltIn("Channel", 1000, "v1", ("cfg/channel.txt", "channel"));
        var results = new List<bool>();

        KezModuleLoader.Load("Gone", results.Add, false);
        _w.f.StepUntil(() => results.Count > 0, 300);
        Step(7);

        Assert.Equal([false], results);
        Assert.Single(_w.Errors);
        Assert.StartsWith("[KezModuleLoader] InitModuleFromRemote, request module:Gone version fail, status:Failed", _w.Errors[0]);
        Assert.True(_w.LoadAndWait("Channel", true));
        Assert.Single(_w.Errors);
    }

    /// <summary>
    /// Here the version request succeeds and the next stage fails: v8 is announced while only v7
    /// was built. The failed module must not count as initialised or become the default package.
    /// </summary>
    [Fact]
    public void RemoteManifestUpdateFailure_CompletesOnce_WithItsError()
    {
        using var server = new PackageFileServer(_w.serverRoot);
        _w.BuildServed("Hall", 2000, "v7", ("ui/hall.txt", "hall"));
        // The host names a version whose manifest it does not have.
        File.WriteAllText(Path.Combine(_w.serverRoot, "Hall", PackagePaths.VersionFileName("Hall")), "v8");
        Assets.AddModuleURL("Hall", server.ModuleUrl("Hall"));
        var results = new List<bool>();

        KezModuleLoader.Load("Hall", results.Add, false);
        _w.f.StepUntil(() => results.Count > 0, 300);
        Step(7);

        Assert.Equal([false], results);
        Assert.Contains("[KezModuleLoader] InitModuleFromRemote, module:Hall, local ver:, remote ver:v8", _w.f.log.Texts);
        Assert.Equal(["[KezModuleLoader] InitModuleFromRemote, update module:Hall manifest fail, status:Failed"], _w.Errors);
        Assert.False(Assets.IsModuleInit("Hall"));
        Assert.Null(KezAssets.defaultPackage);
    }

    /// <summary>
    /// With no built-in copy the local version is empty, as the log text "local ver:," shows, so it
    /// differs from v7 and the manifest is fetched by the remote version's name.
    /// </summary>
    [Fact]
    public void RemoteWithNoRecordedVersion_RequestsTheManifestOfTheRemoteVersion()
    {
        using var server = new PackageFileServer(_w.serverRoot);
        _w.BuildServed("Hall", 2000, "v7", ("ui/hall.txt", "hall"));
        Assets.AddModuleURL("Hall", server.ModuleUrl("Hall"));

        Assert.True(_w.LoadAndWait("Hall", false, 300));

        Assert.Contains("[KezModuleLoader] InitModuleFromRemote, module:Hall, local ver:, remote ver:v7", _w.f.log.Texts);
        Assert.Contains("[KezModuleLoader] InitModuleFromRemote, update module:Hall manifest", _w.f.log.Texts);
        Assert.Contains(server.requests, r => r.EndsWith("PackageManifest_Hall_v7.bytes", StringComparison.Ordinal));
        Assert.Equal("v7", KezAssets.defaultPackage!.GetPackageVersion());
        // Not flushed: the version check writes the version file once the files are downloaded.
        Assert.False(File.Exists(PackagePaths.SandboxVersionPath("Hall")));
    }

    [Fact]
    public void RemoteWithTheRecordedVersion_MakesNoManifestRequest()
    {
        using var server = new PackageFileServer(_w.serverRoot);
        _w.BuildServed("Hall", 2000, "v7", ("ui/hall.txt", "hall"));
        // The built-in copy supplies a local version equal to the served one, so the version
        // comparison ends the update early and the manifest on the host, a .bytes file, is not
        // requested.
        _w.BuildBuiltIn("Hall", 2000, "v7", ("ui/hall.txt", "hall"));
        Assets.AddModuleURL("Hall", server.ModuleUrl("Hall"));

        Assert.True(_w.LoadAndWait("Hall", false, 300));

        Assert.Contains("[KezModuleLoader] module:Hall version equal", _w.f.log.Texts);
        Assert.DoesNotContain(server.requests, r => r.EndsWith(".bytes", StringComparison.Ordinal));
        Assert.Equal("v7", KezAssets.defaultPackage!.GetPackageVersion());
    }

    [Fact]
    public void FailingCallback_IsLoggedAndSwallowed_AndTheModuleStaysInitialised()
    {
        _w.BuildBuiltIn("Channel", 1000, "v1", ("cfg/channel.txt", "channel"));
        var calls = 0;

        // The counter is raised before the throw so that StepUntil can see the call. The loader
        // logs the exception, does not call back again with false, and keeps the module it has
        // already initialised.
        KezModuleLoader.Load("Channel", _ => { calls++; throw new InvalidOperationException("boom"); }, true);
        _w.f.StepUntil(() => calls > 0, 100);
        Step(7);

        Assert.Equal(1, calls);
        Assert.Equal(["[KezModuleLoader] OnComplete, module:Channel callback error:boom"], _w.Errors);
        Assert.True(Assets.IsModuleInit("Channel"));
    }

    /// <summary>
    /// InitModules has no callback, so this wrapper yields it as a nested routine and signals once
    /// it has run to its end.
    /// </summary>
    private IEnumerator Run(IEnumerator routine, Action done)
    {
        yield return routine;
        done();
    }

    /// <summary>
    /// Returns whether the routine ended within maxFrames, not whether the modules loaded: a
    /// routine that timed out has ended as well. Callers tell the two apart by the log.
    /// </summary>
    private bool RunInitModules(IList<string>? names, bool bLocal, float timeout, int maxFrames = 100)
    {
        var done = false;
        _w.host.StartRoutine(Run(Assets.InitModules(names, bLocal, timeout), () => done = true));
        _w.f.StepUntil(() => done, maxFrames);
        return done;
    }

    /// <summary>
    /// The names a, a, b must start just two loads, and the caller's array must keep its repeated
    /// entry.
    /// </summary>
    [Fact]
    public void InitModules_LoadsRepeatedNamesOnce()
    {
        _w.BuildBuiltIn("a", 1000, "v1", ("a/a.txt", "a"));
        _w.BuildBuiltIn("b", 2000, "v1", ("b/b.txt", "b"));
        string[] names = ["a", "a", "b"];

        RunInitModules(names, true, 3.5f);

        Assert.Single(_w.f.log.Texts, t => t == "[KezModuleLoader] InitModule:a, local");
        Assert.Single(_w.f.log.Texts, t => t == "[KezModuleLoader] InitModule:b, local");
        Assert.Equal("[AssetsManager] InitModules, all module init", _w.f.log.Texts[^1]);
        Assert.Equal(["a", "a", "b"], names);
        Assert.True(Assets.IsModuleInit("a") && Assets.IsModuleInit("b"));
    }

    [Fact]
    public void InitModules_WithNoNames_EndsAtOnceWithoutALogLine()
    {
        var routine = Assets.InitModules([], true, 3.5f);
        // Advancing the routine by hand shows that it finishes on the first step, without waiting
        // for a frame, for an empty list and for null alike.
        Assert.False(routine.MoveNext());
        Assert.False(Assets.InitModules(null, true, 3.5f).MoveNext());
        Assert.Empty(_w.f.log.Texts);
    }

    [Fact]
    public void InitModules_TimesOutAfterItsLimit_AndALateModuleIsStillTakenIn()
    {
        using var server = new PackageFileServer(_w.serverRoot);
        _w.BuildServed("Slow", 3000, "v1", ("s/s.txt", "slow"));
        Assets.AddModuleURL("Slow", server.ModuleUrl("Slow"));
        server.Hold();
        var done = false;

        _w.host.StartRoutine(Run(Assets.InitModules(["Slow"], false, 3.5f), () => done = true));
        var t0 = Clock.time;
        // The held request is in flight throughout: frames run without waiting for it.
        _w.f.StepUntil(() => done, 60, waitForWork: false);

        Assert.InRange(Clock.time - t0, 3.5, 3.7);
        Assert.Equal(["[AssetsManager] InitModules error, time out"], _w.Errors);
        Assert.False(Assets.IsModuleInit("Slow"));

        // The timeout ends only the waiting in InitModules. The load underneath goes on, so once
        // the server answers, the module is initialised and becomes the default package.
        server.Open();
        _w.f.StepUntil(() => Assets.IsModuleInit("Slow"), 300);
        Assert.Equal("Slow", KezAssets.defaultPackage?.PackageName);
    }

    /// <summary>
    /// Empty names load nothing, so the outcome depends on whether a default package exists.
    /// Without one the routine waits out its one-second limit; with Channel loaded, the same names
    /// succeed as soon as the routine starts, before any frame is stepped.
    /// </summary>
    [Fact]
    public void InitModules_WithOnlyEmptyNames_WaitsForADefaultPackage()
    {
        RunInitModules(["", ""], true, 1f, 30);
        Assert.Equal("[AssetsManager] InitModules error, time out", _w.Errors[^1]);

        _w.BuildBuiltIn("Channel", 1000, "v1", ("cfg/channel.txt", "channel"));
        Assert.True(_w.LoadAndWait("Channel", true));
        _w.f.log.Clear();
        var routine = Assets.InitModules(["", ""], true, 1f);
        _w.host.StartRoutine(routine);
        Assert.Equal("[AssetsManager] InitModules, all module init", _w.f.log.Texts[^1]);
    }
}
