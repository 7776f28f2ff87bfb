/*
 * Sends update requests from QDMainNative to a loopback server and follows the answer back to
 * onUpdateGameCallback, once through the desktop implementation and once through the Android one.
 * QDMainSetup.Setup picks the implementation by App.platform, so platform, addresses and Java
 * classes are set before it. Answers arrive while the fixture steps frames, hence each request is
 * followed by a StepUntil. The retry tests also push the fixture's clock on by hand, because the
 * waits between tries are measured on it.
 */
using TestSupport;
using Engine;
using JavaSide;
using JavaSide.Qendo;
using Launcher.Tests.Core;
using QDMain;

namespace Launcher.Tests.Native;

/// <summary>Both roads to the update service, against a real HTTP server on 127.0.0.1.</summary>
public sealed class NativeRoadTests : StartupState
{
    /// <summary>
    /// The data field is JSON packed into a string, so its inner quotes travel escaped in the body.
    /// </summary>
    private readonly LoopbackHttpServer _server =
        new(_ => (200, """{"code":0,"data":"{\"version\":\"1.0.4\",\"uri\":\"u\",\"game_id\":101}"}"""));
    private readonly string _base;

    public NativeRoadTests()
    {
        _base = _server.baseUrl;
        // The field initialiser has already started the server, so its address is known here,
        // ahead of any Setup call in a test.
        QDMainConfig.hvUrls = [_base];
    }

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Installs the callback before sending so that no answer can be missed, then steps frames
    /// until one arrives and checks that it came on the test's own thread. A null answer would
    /// count as none and let the wait run out.
    /// </summary>
    private string? AwaitGameAnswer(Action request)
    {
        string? answer = null;
        var thread = -1;
        QDMainNative.Instance.onUpdateGameCallback = a => { answer = a; thread = Environment.CurrentManagedThreadId; };
        request();
        fixture.StepUntil(() => answer != null, maxFrames: 3000, seconds: 0.01, what: "update answer");
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        return answer;
    }

    [Fact]
    public void DesktopRoad_SendsTheExactGet_AndHandsTheBodyOn()
    {
        new SceneObject("host");
        QDMainSetup.Setup(eAssetMode.AB);
        Assert.IsType<QDMainPC>(QDMainNative.Instance.impl);

        var answer = AwaitGameAnswer(() => QDMainNative.Instance.UpdateGame("101", "1.0.3", "0"));
        Assert.Equal("/v1/vcapi/update_game/101/1.0.3/0?format=json&type=gnt", Assert.Single(_server.requests));
        Assert.Contains($"[QDMainPC] RequestGame, url:{_base}/v1/vcapi/update_game/101/1.0.3/0?format=json&type=gnt", fixture.log.Texts);
        // The backslash before the quote shows that the desktop road hands on the raw body: data
        // is still an encoded string, not unpacked.
        Assert.Contains("\"game_id\\\":101", answer);
    }

    [Fact]
    public void DesktopRoad_EscapesEachInsertedPart()
    {
        QDMainSetup.Setup(eAssetMode.AB);
        // Left as it is, this version would climb out of the path and open the query early.
        // Escaped, its slashes become %2F, the question mark %3F and the equals sign %3D, so it
        // stays one path segment.
        AwaitGameAnswer(() => QDMainNative.Instance.UpdateGame("101", "../../admin?x=", "0"));
        Assert.Equal("/v1/vcapi/update_game/101/..%2F..%2Fadmin%3Fx%3D/0?format=json&type=gnt", Assert.Single(_server.requests));
    }

    [Fact]
    public void DesktopInit_SucceedsBeforeItReturns()
    {
        var called = false;
        QDMainNative.Instance.onHvInitCallback = () => called = true;
        // No frame is stepped before the assertion, so the callback and the flag must both be done
        // inside HVInit.
        QDMainNative.Instance.HVInit(QDMainSetup.BuildHVInitJson());
        Assert.True(called && QDMainNative.Instance.isHVInit);
    }

    [Fact]
    public void DeviceRoad_GoesThroughTheJavaSide_AndRepliesArriveOnTheMainThread()
    {
        // Must come before Setup, which otherwise would not choose QDMainAndroid. The service
        // address is set on NativeApi too, since this road does not rest on hvUrls alone.
        App.platform = AppPlatform.Android;
        JavaSideClasses.Register();
        NativeApi.updateServiceUrl = _base;
        QDMainSetup.Setup(eAssetMode.AB);
        Assert.IsType<QDMainAndroid>(QDMainNative.Instance.impl);
        Assert.Contains("[QDMainAndroid] SetBrige:QDMainBridge", fixture.log.Texts);

        var answer = AwaitGameAnswer(() => QDMainNative.Instance.UpdateGame("101", "1.0.3", "0"));
        Assert.Equal("/v1/vcapi/update_game/101/1.0.3/0?format=json&type=gnt", Assert.Single(_server.requests));
        Assert.Contains("1.0.4", answer);
    }

    [Fact]
    public void DeviceRoad_MalformedInit_IsAnsweredWithAnError()
    {
        App.platform = AppPlatform.Android;
        JavaSideClasses.Register();
        QDMainSetup.Setup(eAssetMode.AB);
        var answered = false;
        QDMainNative.Instance.onHvInitCallback = () => answered = true;
        // A number as productid makes the init fail. The callback must still come, or code waiting
        // for init would hang; isHVInit tells the outcome.
        QDMainNative.Instance.HVInit(new System.Text.Json.Nodes.JsonObject { ["productid"] = 5 });
        fixture.StepUntil(() => answered, maxFrames: 3000, seconds: 0.01, what: "init answer");
        Assert.False(QDMainNative.Instance.isHVInit);
    }

    /// <summary>
    /// The number is the total of tries, the first included, and the text is the one error expected
    /// in the log, with {0} for the url and empty for none. A 503 or a refused connection is tried
    /// up to 4 times, so two 503s and a success make 3; a 404 is final at once.
    /// </summary>
    [Theory]
    [InlineData("503 twice", 3, "")]
    [InlineData("503 for ever", 4, "HTTP 503 from {0}")]
    [InlineData("404", 1, "HTTP 404 from {0}")]
    [InlineData("refused", 4, "connection refused to {0}")]
    [InlineData("refused while the clock moves", 4, "connection refused to {0}")]
    public void DesktopRoad_TriesAgainAfterAWait_OnRefusalsAnd5xx_AndSaysWhatWentWrong(string fault, int tries, string error)
    {
        var count = 0;
        // The handler can run on server threads, so the count is raised atomically.
        using var server = new LoopbackHttpServer(_ => Interlocked.Increment(ref count) switch
        {
            <= 2 when fault == "503 twice" => (503, "busy"),
            _ when fault == "503 twice" => (200, "{\"code\":0}"),
            _ when fault == "404" => (404, "<html>none</html>"),
            _ => (503, "busy"),
        });
        using var closed = new RefusingPort();
        QDMainConfig.hvUrls = [fault.StartsWith("refused") ? closed.baseUrl : server.baseUrl];
        var time = fixture.time;
        // Moves the clock at the creation of each timer as well, so the result may not depend on
        // time standing still while a wait is set up.
        if (fault.EndsWith("while the clock moves")) time.movesOnEachNewTimer = TimeSpan.FromSeconds(0.25);
        QDMainSetup.Setup(eAssetMode.AB);
        string? answer = null;
        QDMainNative.Instance.onUpdateGameCallback = a => answer = a;

        QDMainNative.Instance.UpdateGame("101", "1.0.3", "0");
        fixture.StepUntil(() =>
        {
            time.Advance(TimeSpan.FromSeconds(0.25));
            return answer != null;
        }, maxFrames: 3000, seconds: 0.01, what: "update answer");

        var url = QDMainConfig.hvUrls[0] + "/v1/vcapi/update_game/101/1.0.3/0?format=json&type=gnt";
        // Refused connections never reach this server; for them the log lines below are the only
        // count of tries.
        if (!fault.StartsWith("refused")) Assert.Equal(tries, server.requests.Count);
        var retries = fixture.log.Texts.Where(t => t.StartsWith("[QDMainPC] RequestGame try ")).ToList();
        // A line is logged for each failed try that another one follows: 4 tries leave 3 lines, a
        // lone 404 leaves none.
        Assert.Equal(tries - 1, retries.Count);
        if (tries > 1) Assert.StartsWith("[QDMainPC] RequestGame try 1 of 4: ", retries[0]);
        var errors = fixture.log.TextsAt(LogLevel.Error).Where(t => t.StartsWith("[QDMainPC]")).ToList();
        if (error == "") Assert.Empty(errors);
        else Assert.Equal("[QDMainPC] RequestGame error, " + string.Format(error, url), Assert.Single(errors));
        // The last body is handed on even when the request failed, so the callback gets the 404
        // page or the busy text. A refused connection has no body and gives an empty string, which
        // still ends the wait above because it is not null.
        Assert.Equal(fault switch { "503 twice" => "{\"code\":0}", "404" => "<html>none</html>", _ when fault.StartsWith("refused") => "", _ => "busy" }, answer);
    }

    [Fact]
    public void DesktopRoad_RequestsStillTryingWhenTheReceiverIsNamedAgain_AreGivenUp()
    {
        // The longest wait the policy allows: a jittered first wait can be shorter than a frame, and the second try
        // must not go out before the receiver is named again.
        using var server = new LoopbackHttpServer(async (ctx, token) =>
        {
            ctx.Response.StatusCode = 503;
            ctx.Response.Headers.RetryAfter = "4";
            await ctx.Response.Body.WriteAsync("busy"u8.ToArray(), token);
        });
        QDMainConfig.hvUrls = [server.baseUrl];
        var time = fixture.time;
        QDMainSetup.Setup(eAssetMode.AB);
        var answers = 0;
        QDMainNative.Instance.onUpdateGameCallback = _ => answers++;
        QDMainNative.Instance.UpdateGame("101", "1.0.3", "0");
        // Stops once the first failure is logged, when the request is waiting for its second try.
        // The clock is not advanced by hand in this loop, so that wait stays open.
        fixture.StepUntil(() => fixture.log.Texts.Any(t => t.StartsWith("[QDMainPC] RequestGame try 1")), maxFrames: 3000, seconds: 0.01);

        QDMainNative.Instance.SetBrige("QDMainBridge"); // a new version check names it at its start
        // Only now is the clock pushed on, so the wait ends after the receiver was named again and
        // the request drops out without a second try or a callback.
        fixture.StepUntil(() =>
        {
            time.Advance(TimeSpan.FromSeconds(0.25));
            return fixture.log.Texts.Contains("[QDMainPC] RequestGame, given up: the reply receiver was named again");
        }, maxFrames: 3000, seconds: 0.01);

        Assert.Equal(0, answers);
        Assert.Single(server.requests);
    }
}
