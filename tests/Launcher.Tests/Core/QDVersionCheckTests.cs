/*
 * Plays whole update runs of the version check, with the package layer replaced by one whose
 * sizes, faults and downloaders the test controls. Start asks for the modules' versions; an answer
 * leads to an update of its module, and when all modules are done the code is loaded, the core
 * object is handed to QDMainSetup and the result is posted. With skipVersionCheck the run goes
 * straight to code loading. Tests set faults and time limits before Start, step the clock, then
 * compare errors, results and recorded versions. Answers come from a loopback server or are
 * delivered by hand where their timing matters.
 */
using TestSupport;
using QDMain;

namespace Launcher.Tests.Core;

public sealed class QDVersionCheckTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a run's packages and results
    /// are not shared between cases.
    /// </summary>
    private readonly VersionCheckRun _run = new();

    public void Dispose() => _run.Dispose();

    private IReadOnlyList<string> Log => _run.f.log.Texts;

    [Fact]
    public void Run_AsksLastModuleFirst_RoutesAnswersByGameId_DownloadsAndStartsTheCore()
    {
        var resourceUrl = _run.StartService();
        // A size above 0 keeps QDCore waiting until the test calls Finish, so the state with one
        // module done and one open can be examined.
        _run.packages.downloadBytes["QDCore"] = 2048;
        // QDGame1's files are all cached: 0 bytes to fetch.

        VersionCheckRun.check.Start(false);
        Assert.Equal(
            ["[QDVersionCheck] RequestVersion, module:QDGame1", "[QDVersionCheck] RequestVersion, module:QDCore"],
            Log.Where(l => l is "[QDVersionCheck] RequestVersion, module:QDGame1" or "[QDVersionCheck] RequestVersion, module:QDCore"));
        // The request carries the module's id 12, and the answer's game_id 12 is what leads back
        // to QDGame1. The order in which answers arrive therefore does not matter.
        Assert.Contains("[QDMainNative] UpdateGame, moduleId=12, currVersion=1.0.0, checkVersion=0", Log);

        // The answers travel over HTTP and arrive at no fixed frame, so the test steps until both
        // downloaders exist instead of counting frames.
        _run.f.StepUntil(() => _run.packages.downloaders.Count == 2, what: "both answers");
        Assert.Contains($"[QDVersionCheck] OnUpdateGame, gameId:12, remoteVer:1.0.1, uri:{resourceUrl}", Log);
        Assert.Contains("[QDVersionCheck] OnUpdateGame:QDGame1, currVer:1.0.0, remoteVer:1.0.1", Log);
        // The address is the answer's uri followed by the module name and the platform folder.
        Assert.Equal(resourceUrl + "/QDGame1/android", _run.packages.urls["QDGame1"]);
        Assert.Equal(resourceUrl + "/QDCore/android", _run.packages.urls["QDCore"]);
        // The false tells this load apart from those of a skipped check, which are recorded with
        // true.
        Assert.Contains(("QDGame1", false), _run.packages.loads);

        // The 0-byte module is done at once, without a download, and its version is recorded.
        Assert.False(_run.packages.downloaders["QDGame1"].bBegun);
        Assert.Contains("[QDVersionCheck] UpdateModule:QDGame1, TotalDownloadBytes:0", Log);
        Assert.Contains("[QDVersionCheck] OnDownloadComplete, module:QDGame1, op:", Log);
        Assert.Equal(["QDGame1"], _run.packages.flushed);
        // QDGame1 is done, but code loading has to wait until QDCore is done too.
        Assert.DoesNotContain("[QDVersionCheck] LoadAssembly", Log);

        var core = _run.packages.downloaders["QDCore"];
        Assert.True(core.bBegun);
        // Everything from here to the posted result happens inside this call, so no step is needed
        // before the assertions.
        core.Finish(true);

        Assert.Equal([true], _run.results);
        Assert.Equal(["QDGame1", "QDCore"], _run.packages.flushed);
        Assert.Contains("[QDVersionCheck] OnDownloadComplete, module:QDCore, op:DownloaderOperation(Succeed)", Log);
        Assert.Contains("[QDVersionCheck] LoadAssembly Done", Log);
        Assert.Contains("[QDVersionCheck] LoadModule, classType:QDCore.QDCoreModule", Log);
        Assert.Equal("[QDVersionCheck] OnComplete, bResult:True", Log[^1]);
        Assert.True(AssemblyManager.Instance.Get("QDGame1")!.isLoaded);
        var main = QDMainSetup.Instance!.mainModule;
        Assert.NotNull(main);
        // The version check and QDMainSetup must hold the same object, or CoreStart would start
        // one module while frames go to another.
        Assert.Same(main, VersionCheckRun.check.coreModule);
        Assert.Empty(_run.Errors);

        VersionCheckRun.check.CoreStart();
        Assert.Equal(["[QDVersionCheck] CoreStart", "[QDCoreModule] Start:QDLobby"], Log.TakeLast(2));
    }

    [Fact]
    public void ADownloadThatEndsInsideBeginDownload_IsNotMissed()
    {
        _run.StartService();
        _run.packages.downloadBytes["QDCore"] = 2048;
        // The downloader completes before BeginDownload returns. If the run noticed only
        // completions that come later, it would wait for ever.
        _run.packages.bDownloadsFinishOnBegin = true;

        VersionCheckRun.check.Start(false);
        _run.StepUntilResult();

        Assert.Equal([true], _run.results);
        Assert.True(_run.packages.downloaders["QDCore"].bBegun);
        Assert.Contains("[QDVersionCheck] OnDownloadComplete, module:QDCore, op:DownloaderOperation(Succeed)", Log);
    }

    [Fact]
    public void SecondRunAfterSuccess_RebuildsItsState_AndHandsOverANewCoreObject()
    {
        _run.StartService();
        VersionCheckRun.check.Start(false);
        _run.StepUntilResult();
        var first = QDMainSetup.Instance!.mainModule;

        // The bus event starts a run just as the direct call does.
        Ntfy.Instance.Post(QDMainEventDefine.StartVersionCheck, true);
        _run.f.StepUntil(() => _run.results.Count == 2, what: "second result");

        Assert.Equal([true, true], _run.results);
        Assert.NotNull(QDMainSetup.Instance!.mainModule);
        // The second run makes its own core object and puts it in place of the first.
        Assert.NotSame(first, QDMainSetup.Instance!.mainModule);
    }

    /// <summary>
    /// An expected text that ends in a colon is only the start of the error, since a parser message
    /// follows; the others are compared whole. A missing code counts as -1, and the logged message
    /// is the answer written anew, without its spaces. The data member is JSON inside a string, so
    /// it is parsed a second time; a zero or unknown game id, an empty uri or a missing version is
    /// refused.
    /// </summary>
    public static TheoryData<string, string> BadAnswers => new()
    {
        { """{"msg":"maintenance"}""", """[QDVersionCheck] OnUpdateGame error, code=-1, msg={"msg":"maintenance"}""" },
        { """{"code":7,"msg":"unknown game"}""", """[QDVersionCheck] OnUpdateGame error, code=7, msg={"code":7,"msg":"unknown game"}""" },
        { """{ "code" : 7, "msg" : "unknown game" }""", """[QDVersionCheck] OnUpdateGame error, code=7, msg={"code":7,"msg":"unknown game"}""" },
        { """{"code":0,"msg":"ok"}""", "[QDVersionCheck] OnUpdateGame error:the answer has no data" },
        { "<html>busy</html>", "[QDVersionCheck] OnUpdateGame error:" },
        { """{"code":0,"data":"not json"}""", "[QDVersionCheck] OnUpdateGame error:" },
        { """{"code":0,"data":"{\"version\":\"2\",\"uri\":\"http://h\",\"game_id\":0}"}""", "[QDVersionCheck] OnUpdateGame error" },
        { """{"code":0,"data":"{\"version\":\"2\",\"uri\":\"\",\"game_id\":12}"}""", "[QDVersionCheck] OnUpdateGame error" },
        { """{"code":0,"data":"{\"uri\":\"http://h\",\"game_id\":12}"}""", "[QDVersionCheck] OnUpdateGame error" },
        { """{"code":0,"data":"{\"version\":\"2\",\"uri\":\"http://h\",\"game_id\":999}"}""", "[QDVersionCheck] OnUpdateGame error" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void UnusableAnswer_FailsTheRun_WithItsErrorLine(string answer, string expected)
    {
        // Both modules get the same bad answer, so only the first error is compared.
        using var server = new LoopbackHttpServer(_ => (200, answer));
        QDMainConfig.hvUrls = [server.baseUrl];

        VersionCheckRun.check.Start(false);
        _run.StepUntilResult();

        Assert.False(_run.results[0]);
        var error = _run.Errors[0];
        if (expected.EndsWith(':')) Assert.StartsWith(expected, error);
        else Assert.Equal(expected, error);
        // No package may be given an address from an answer that was refused.
        Assert.Empty(_run.packages.urls);
        Assert.Contains("[QDVersionCheck] OnComplete, bResult:False", Log);
    }

    /// <summary>
    /// The first string selects the fault in the test's switch and the second is the exact first
    /// error. For the steps that throw, the line names the run's number, the method that threw and
    /// the exception.
    /// </summary>
    public static TheoryData<string, string> FailingSteps => new()
    {
        { "no local version", "[QDVersionCheck] Start, core module version file not found" },
        { "unregistered module", "[QDVersionCheck] RequestVersion error, module:QDGame1 not found" },
        { "package init fails", "[QDVersionCheck] OnKezModuleInit, fail" },
        { "no package", "[QDVersionCheck] UpdateModule:QDGame1, error, status:-1" },
        { "package failed", "[QDVersionCheck] UpdateModule:QDGame1, error, status:Failed" },
        { "download fails", "[QDVersionCheck] OnDownloadComplete, download core module fail" },
        // Steps that throw: caught by their callers, they would leave the run waiting for ever.
        { "version file not written", "[QDVersionCheck] Run 1 failed in FlushModuleVersion: IOException: disk full" },
        { "progress unreadable", "[QDVersionCheck] Run 1 failed in get_currentDownloadBytes: InvalidOperationException: gone" },
    };

    [Theory]
    [MemberData(nameof(FailingSteps))]
    public void FailingStepOfOneModule_PostsFailure_AndNoCodeIsLoaded(string step, string expected)
    {
        _run.StartService();
        var p = _run.packages;
        switch (step)
        {
            case "no local version": p.versions["QDGame1"] = ""; break;
            // The registry is rebuilt with QDCore alone while the environment table still lists
            // QDGame1, so the lookup of QDGame1 fails.
            case "unregistered module": HVModuleManager.Instance.Reset(); HVModuleManager.Instance.AddModule(101, "QDCore", "hall", eHVModuleType.hall); break;
            case "package init fails": p.remoteInit["QDGame1"] = false; break;
            case "no package": p.packageStatus["QDGame1"] = null; break;
            case "package failed": p.packageStatus["QDGame1"] = "Failed"; break;
            // Any size above 0 will do: it creates an open download, which the test ends as failed
            // further down.
            case "download fails": p.downloadBytes["QDGame1"] = 10; break;
            case "version file not written": p.flushFault = new IOException("disk full"); break;
            case "progress unreadable": p.downloadBytes["QDGame1"] = 10; p.progressFault = new InvalidOperationException("gone"); break;
        }

        VersionCheckRun.check.Start(false);
        // Some faults end the run before a downloader exists and others only after it, so either
        // event ends the wait.
        _run.f.StepUntil(() => _run.results.Count > 0 || p.downloaders.ContainsKey("QDGame1"), what: "the module's step");
        if (step == "download fails") p.downloaders["QDGame1"].Finish(false);
        _run.f.StepUntil(() => _run.results.Count > 0, what: "failure");
        // Another half second gives a wrong success time to appear before the results are checked.
        _run.f.Step(0.1, 5);

        Assert.Equal(expected, _run.Errors[0]);
        Assert.DoesNotContain(true, _run.results);
        Assert.DoesNotContain("[QDVersionCheck] LoadAssembly", Log);
    }

    [Fact]
    public void FileErrorInOneModule_WhileAnotherFinishes_CancelsAndFailsWithoutCodeLoading()
    {
        _run.StartService();
        _run.packages.downloadBytes["QDCore"] = 100;
        _run.packages.downloadBytes["QDGame1"] = 100;
        VersionCheckRun.check.Start(false);
        _run.f.StepUntil(() => _run.packages.downloaders.Count == 2, what: "both downloads");

        // QDGame1 completes and its version is recorded, and that record stays although the run
        // then fails.
        _run.packages.downloaders["QDGame1"].Finish(true);
        var core = _run.packages.downloaders["QDCore"];
        core.FailFile("a1b2.bundle", "HTTP 500");
        _run.f.Step(0.1, 5);

        // The file error must cancel the rest of QDCore's download, and the five further frames
        // must bring neither a second error nor a second result.
        Assert.True(core.bCancelled);
        Assert.Equal(["[QDVersionCheck] UpdateModule, file:a1b2.bundle error:HTTP 500"], _run.Errors);
        Assert.Equal([false], _run.results);
        Assert.Equal(["QDGame1"], _run.packages.flushed);
        Assert.DoesNotContain("[QDVersionCheck] LoadAssembly", Log);
    }

    [Fact]
    public void SkipVersionCheck_AsksNothing_AndLoadsCodeFromThePackagesInTheFirstStep()
    {
        // The server is there only to prove that nothing is asked: its request list must still be
        // empty after three more frames.
        using var server = new LoopbackHttpServer(_ => (200, """{"code":0}"""));
        QDMainConfig.hvUrls = [server.baseUrl];
        QDMainConfig.skipVersionCheck = true;

        VersionCheckRun.check.Start(false);

        // Every assembly is present in the routine's first step: done and posted within Start.
        Assert.Equal([true], _run.results);
        Assert.Contains("[QDVersionCheck] Start, skip version check", Log);
        Assert.Contains("[QDVersionCheck] LoadAssembly, module:QDGame1", Log);
        Assert.Contains("[QDVersionCheck] LoadAssembly Done", Log);
        Assert.Equal([("QDCore", true), ("QDGame1", true)], _run.packages.loads);
        Assert.DoesNotContain(Log, l => l.StartsWith("[QDVersionCheck] RequestVersion"));
        _run.f.Step(0.1, 3);
        Assert.Empty(server.requests);
        Assert.NotNull(QDMainSetup.Instance!.mainModule);
    }

    [Fact]
    public void AssemblyNeverLoaded_FailsInTheFirstFrameAfterTwoAndAHalfSeconds()
    {
        QDMainConfig.skipVersionCheck = true;
        // The package never becomes ready, so QDGame1's code cannot arrive and the run has to end
        // by its time limit.
        _run.packages.localInit["QDGame1"] = false;

        VersionCheckRun.check.Start(false);
        // 24 frames of 0.1 make 2.4 seconds, still within the limit; two more make 2.6 and pass
        // it.
        _run.f.Step(0.1, 24);
        Assert.Empty(_run.results);
        _run.f.Step(0.1, 2);

        Assert.Equal([false], _run.results);
        // The single error names QDCore, although QDGame1 is the one kept from loading.
        Assert.Equal(["[QDVersionCheck] LoadAssembly error, module:QDCore not loaded"], _run.Errors);
        Assert.Null(QDMainSetup.Instance!.mainModule);
    }

    /// <summary>
    /// The code arrives between two frames and is seen in the next one. After 24 frames that is
    /// frame 25, at 2.5 seconds, and the run succeeds; after 25 it is frame 26, at 2.6 seconds, and
    /// the limit wins although the code is there.
    /// </summary>
    [Theory]
    [InlineData(24, true)]
    [InlineData(25, false)]
    public void CodeArrivingJustBeforeTheNextPoll_CountsOnlyWithinTheLimit(int framesBefore, bool bExpected)
    {
        QDMainConfig.skipVersionCheck = true;
        // Setting the list makes the packages keep their answers in it instead of giving them,
        // until the test calls them.
        var held = _run.packages.heldLocalLoads = [];

        VersionCheckRun.check.Start(false);
        _run.f.Step(0.1, framesBefore);
        // 2.5 s exactly still goes on.
        Assert.Empty(_run.results);
        foreach (var answer in held) answer();
        _run.f.Step(0.1);

        Assert.Equal([bExpected], _run.results);
        if (bExpected) Assert.Empty(_run.Errors);
        else Assert.Equal(["[QDVersionCheck] LoadAssembly error, module:QDCore not loaded"], _run.Errors);
    }

    [Theory]
    [InlineData("missing asset", "[QDVersionCheck] LoadAssembly error, asset not exist")]
    [InlineData("no dll path", "[QDVersionCheck] LoadAssembly error, module:QDGame1, dll asset path not found")]
    [InlineData("package failed", "[QDVersionCheck] LoadAssembly error, status=Failed")]
    public void CodeLoadingFaults_AreLogged_AndTheRunFails(string fault, string expected)
    {
        QDMainConfig.skipVersionCheck = true;
        switch (fault)
        {
            case "missing asset": _run.packages.assets.Remove(VersionCheckRun.GameDll); break;
            // The replaced text must match the environment's JSON to the letter; otherwise nothing
            // is cut and the fault is not set up.
            case "no dll path": Rebuild(VersionCheckRun.Env.Replace(",\"module_dll\":\"Assets/QDGame1/QDGame1.dll.bytes\"", "")); break;
            case "package failed": _run.packages.packageStatus["QDGame1"] = "Failed"; break;
        }

        VersionCheckRun.check.Start(false);
        // Three seconds are more than the 2.5 second limit, so the run has ended either way and
        // its last result can be read.
        _run.f.Step(0.1, 30);

        Assert.Equal(expected, _run.Errors[0]);
        Assert.False(_run.results[^1]);
        Assert.DoesNotContain(true, _run.results);
    }

    /// <summary>
    /// Has the type name the check looks for, so the type is found and only its creation fails. The
    /// message of the inner exception must reach the log, not that of a reflection wrapper.
    /// </summary>
    private static readonly byte[] ThrowingCore = CodeCompiler.Compile("QDCore", """
        namespace QDCore;
        public sealed class QDCoreModule
        {
            public QDCoreModule() => throw new System.InvalidOperationException("no hall today");
        }
        """);

    public static TheoryData<string, string> UnmadeCores => new()
    {
        { "no type", "[QDVersionCheck] LoadModule, module:QDCore, class type:QDCore.QDCoreModule found" },
        { "constructor fails", "[QDVersionCheck] LoadModule error, class type:QDCore.QDCoreModule, no hall today" },
    };

    [Theory]
    [MemberData(nameof(UnmadeCores))]
    public void CoreModuleNotMade_IsLogged_AndTheRunStillSucceedsWithoutAMainModule(string why, string expected)
    {
        QDMainConfig.skipVersionCheck = true;
        // The game's assembly in the core's place loads without trouble but does not contain the
        // core type.
        _run.packages.assets[VersionCheckRun.CoreDll] = why == "no type" ? VersionCheckRun.GameBytes : ThrowingCore;

        VersionCheckRun.check.Start(false);

        // The run counts as a success because the code was loaded; a missing core object shows
        // only in the error line and in the null main module.
        Assert.Equal([true], _run.results);
        Assert.Equal([expected], _run.Errors);
        Assert.Null(QDMainSetup.Instance!.mainModule);
    }

    [Fact]
    public void CoreStart_BeforeTheCoreModuleExists_OnlyLogs()
    {
        // No run has been started, so there is no core object and the call must end after its own
        // log line.
        VersionCheckRun.check.CoreStart();

        Assert.Equal(["[QDVersionCheck] CoreStart"], Log);
    }

    /// <summary>
    /// The first table has no launch_module and the second has an empty module list. In both cases
    /// false has to be posted within Start, since no request goes out whose answer could end the
    /// run.
    /// </summary>
    [Theory]
    [InlineData("""{"release":{"prev_update_modules":[{"module_name":"QDCore"}]}}""", "[QDVersionCheck] InitUpdateModules error, launch module name not found")]
    [InlineData("""{"release":{"launch_module":"QDCore","prev_update_modules":[]}}""", "[QDVersionCheck] InitUpdateModules error, no module to update")]
    public void UnusableEnvironment_PostsFailure_InsteadOfWaitingForEver(string env, string expected)
    {
        Rebuild(env);

        VersionCheckRun.check.Start(false);

        // Only the version check's own lines are compared, so errors logged by other classes do
        // not matter here.
        Assert.Equal([expected, "[QDVersionCheck] Start error"], _run.Errors.Where(e => e.StartsWith("[QDVersionCheck]")));
        Assert.Equal([false], _run.results);
    }

    [Fact]
    public void UnansweredRequest_FailsAfterTheAnswerLimit_SoTheRetryIsOffered()
    {
        // Requests are held open until the server stops.
        using var server = new LoopbackHttpServer((_, stop) => stop.WhenCancelled());
        QDMainConfig.hvUrls = [server.baseUrl];
        VersionCheckRun.check.answerTimeLimit = 5f;

        VersionCheckRun.check.Start(false);
        // Exactly 5 seconds is still within the limit; the sixth step passes it.
        _run.f.Step(1.0, 5);
        Assert.Empty(_run.results);
        _run.f.Step(1.0, 1);

        Assert.Equal([false], _run.results);
        Assert.Equal("[QDVersionCheck] RequestVersion error, module:QDCore, no answer in 5s", _run.Errors[0]);
        // Ten more seconds must not bring a second result for the same run.
        _run.f.Step(1.0, 10);
        Assert.Single(_run.results);
    }

    [Fact]
    public void StalledDownload_IsCancelledAfterTheStallLimit_ButProgressKeepsItAlive()
    {
        _run.StartService();
        _run.packages.downloadBytes["QDCore"] = 1000;
        VersionCheckRun.check.downloadStallLimit = 10f;
        VersionCheckRun.check.Start(false);
        _run.f.StepUntil(() => _run.packages.downloaders.ContainsKey("QDCore"), what: "download");
        var core = _run.packages.downloaders["QDCore"];

        for (var i = 1; i <= 3; i++)
        {
            // The gaps of 8 seconds stay below the limit of 10, so the download lives on although
            // 24 seconds pass in the loop. What counts is the time since the last gain, not the
            // whole duration.
            _run.f.Step(1.0, 8);
            core.currentDownloadBytes = i * 100;
        }
        _run.f.Step(1.0, 2);
        Assert.Empty(_run.results);

        // Together with the two seconds before, this makes 12 seconds without a new byte, past the
        // limit of 10.
        _run.f.Step(1.0, 10);
        Assert.Equal([false], _run.results);
        Assert.True(core.bCancelled);
        Assert.Equal("[QDVersionCheck] UpdateModule:QDCore, error, no download progress in 10s", _run.Errors[0]);
    }

    /// <summary>
    /// Builds a usable answer in the service's form, with data as JSON inside a string. Id 12
    /// belongs to QDGame1 and 101 to QDCore.
    /// </summary>
    private static string Answer(uint gameId) =>
        $$"""{"code":0,"data":"{\"version\":\"1.0.1\",\"uri\":\"http://h\",\"game_id\":{{gameId}}}"}""";

    /// <summary>The update service holds every request open; the test delivers the answers as the native layer would.</summary>
    private static LoopbackHttpServer HoldingService()
    {
        // The caller owns the server and must keep it until the test ends. The address is set
        // here, so this has to run before Start.
        var server = new LoopbackHttpServer((_, stop) => stop.WhenCancelled());
        QDMainConfig.hvUrls = [server.baseUrl];
        return server;
    }

    private static void Deliver(params uint[] gameIds)
    {
        // Goes past HTTP straight into the native callback, so the downloaders exist as soon as
        // the call returns.
        foreach (var id in gameIds) QDMainNative.Instance.OnUpdateGame(0, Answer(id));
    }

    [Fact]
    public void AnswersArrivingAfterTheRunFailed_DoNotRevive_It()
    {
        using var server = HoldingService();
        VersionCheckRun.check.answerTimeLimit = 5f;
        VersionCheckRun.check.Start(false);
        _run.f.Step(1.0, 6);
        Assert.Equal([false], _run.results);

        Deliver(12, 101);
        // Three seconds leave room for a revived run to download, load code or reach its loading
        // limit, any of which would show below.
        _run.f.Step(0.1, 30);

        Assert.Equal([false], _run.results);
        Assert.DoesNotContain(Log, l => l.StartsWith("[QDVersionCheck] UpdateModule"));
        Assert.Null(QDMainSetup.Instance!.mainModule);
    }

    [Fact]
    public void AFailedRunsDownloadsAndAnswers_DoNotMixIntoTheRetry()
    {
        using var server = HoldingService();
        var p = _run.packages;
        p.downloadBytes["QDCore"] = 100;
        p.downloadBytes["QDGame1"] = 100;
        VersionCheckRun.check.downloadStallLimit = 10f;
        VersionCheckRun.check.Start(false);
        Deliver(12, 101);
        // Kept in variables because the retry puts new downloaders under the same names.
        var (oldCore, oldGame) = (p.downloaders["QDCore"], p.downloaders["QDGame1"]);
        // 11 seconds without progress pass the stall limit of 10 and end the first run.
        _run.f.Step(1.0, 11);
        Assert.Equal([false], _run.results);

        VersionCheckRun.check.Start(false);
        // Each answer twice: the second stands for the failed run's late answer.
        Deliver(12, 101, 12, 101);
        // Late events of the first run's downloaders must neither record a version nor fail the
        // retry, so the results and the flushed list stay as they were.
        oldGame.Finish(true);
        oldCore.FailFile("a1b2.bundle", "HTTP 500");
        _run.f.Step(0.1, 3);
        Assert.Equal([false], _run.results);
        Assert.Empty(p.flushed);

        p.downloaders["QDGame1"].Finish(true);
        p.downloaders["QDCore"].Finish(true);

        Assert.Equal([false, true], _run.results);
        // The versions are recorded in the order in which the retry's downloads finish.
        Assert.Equal(["QDGame1", "QDCore"], p.flushed);
        // One load for each of the two runs: the repeated answer must not start a third.
        Assert.Equal(2, p.loads.Count(l => l == ("QDCore", false)));
        Assert.NotNull(QDMainSetup.Instance!.mainModule);
    }

    /// <summary>
    /// Swaps the environment table in the middle of a test. The old table is dropped first, then
    /// the new one is provided and loaded, and release is selected again; it must be called before
    /// Start.
    /// </summary>
    private static void Rebuild(string env)
    {
        GameEnv.Reset();
        Engine.PackagedResources.Provide("GameEnv", System.Text.Encoding.UTF8.GetBytes(env));
        GameEnv.Setup();
        GameEnv.SetEnv("release");
    }
}
