/*
 * Tests QDMainUtil.Http.Get against a loopback server. Get returns a routine that does nothing
 * until a component on a scene object starts it, so each test attaches a Host, starts the routine
 * and steps frames. The callback receives the finished request and has to read the outcome from
 * it, since HTTP errors and refused connections arrive there just like a success.
 */
using TestSupport;
using Engine;
using Engine.Networking;
using WebRequest = Engine.Networking.WebRequest;
using Launcher.Tests.Core;
using QDMain;

namespace Launcher.Tests.Util;

public class QDMainUtilHttpTests : GroundState
{
    /// <summary>
    /// Adds nothing of its own; it gives StartRoutine a component to run on.
    /// </summary>
    private sealed class Host : Behaviour;

    /// <summary>
    /// Echoes the path in the body, for the 404 too, so a test can tell that an error's body is
    /// kept.
    /// </summary>
    private readonly LoopbackHttpServer _server = new(async (ctx, stop) =>
    {
        ctx.Response.StatusCode = ctx.Request.Path == "/missing" ? 404 : 200;
        await ctx.Response.Body.WriteAsync(System.Text.Encoding.UTF8.GetBytes("body:" + ctx.Request.Path), stop);
    }) { recordHeader = "X-Token" };
    private readonly string _base;

    public QDMainUtilHttpTests() => _base = _server.baseUrl + "/";

    private Host NewHost() => new SceneObject("host").AddComponent<Host>();

    [Theory]
    [InlineData("ok", WebRequestResult.Success, 200)]
    [InlineData("missing", WebRequestResult.ProtocolError, 404)]
    public void The_callback_gets_the_finished_request_whatever_its_outcome(string path, WebRequestResult result, long code)
    {
        var got = new List<WebRequest>();
        // Headers are a flat list of alternating names and values, here X-Token with t1 and
        // X-Other with o.
        var routine = QDMainUtil.Http.Get(_base + path, got.Add, ["X-Token", "t1", "X-Other", "o"], 5);
        fixture.Step();
        Assert.Empty(fixture.log.Texts); // nothing before the routine is started

        NewHost().StartRoutine(routine);
        fixture.StepUntil(() => got.Count > 0, maxFrames: 300, what: "response");
        // Further frames would bring a second callback to light.
        fixture.Step(0.1, 2);

        var request = Assert.Single(got);
        Assert.Equal((result, code, "body:/" + path), (request.result, request.responseCode, request.text));
        Assert.Equal(("/" + path, "t1"), (Assert.Single(_server.requests), Assert.Single(_server.headers)));
        Assert.Equal(["[Http] Get, url:" + _base + path], fixture.log.TextsAt(LogLevel.Info));
    }

    [Fact]
    public void A_name_without_a_value_fails_the_routine_before_sending()
    {
        var called = false;
        // The list ends after the name, so reading its value runs past the end inside the routine.
        // That ends the routine with one logged error; nothing is sent and the callback does not
        // come.
        var routine = NewHost().StartRoutine(QDMainUtil.Http.Get(_base + "ok", _ => called = true, ["X-Token"], 5));
        fixture.Step(0.1, 3);

        Assert.True(routine.isDone);
        Assert.False(called);
        Assert.Empty(_server.requests);
        Assert.Contains("IndexOutOfRangeException", Assert.Single(fixture.log.TextsAt(LogLevel.Error)));
    }

    [Fact]
    public void A_refused_connection_reaches_the_callback_too()
    {
        var got = new List<WebRequest>();
        // With the server gone its port refuses the connection. Teardown disposes it again, so
        // Dispose must bear a second call.
        _server.Dispose();
        NewHost().StartRoutine(QDMainUtil.Http.Get(_base + "ok", got.Add, null, 2));
        fixture.StepUntil(() => got.Count > 0, maxFrames: 300, what: "failure");
        Assert.Equal(WebRequestResult.ConnectionError, Assert.Single(got).result);
    }

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }
}
