/*
 * Checks web requests against a loopback server, local files and a port that refuses connections.
 * A request is sent, and the test then steps the world until isDone, after which result,
 * responseCode, text and error are read. Time-outs count on the world's stepped clock, while the
 * server works in real time on its own threads. The tests therefore wait for the server by a task
 * and for the request by stepping frames.
 */
using Engine.Networking;
using WebRequest = Engine.Networking.WebRequest;
using TestSupport;

namespace Engine.Tests.Networking;

public sealed class WebRequestTests : IDisposable
{
    private readonly EngineFixture _f = new();
    /// <summary>
    /// Continuations run asynchronously so that the waiting test does not go on inside the server's
    /// TrySetResult call.
    /// </summary>
    private readonly TaskCompletionSource _slowAsked = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly LoopbackHttpServer _server;
    private readonly string _base;
    /// <summary>
    /// Raised with Interlocked because requests are answered on server threads.
    /// </summary>
    private int _warmAsked;

    public WebRequestTests()
    {
        _server = new(Answer);
        _base = _server.baseUrl + "/";
    }

    /// <summary>"/slow" never answers; "/ok" greets with the X-Test header; anything else is 404.</summary>
    private async Task Answer(Microsoft.AspNetCore.Http.HttpContext ctx, CancellationToken stop)
    {
        var path = ctx.Request.Path.Value;
        if (path == "/warm") Interlocked.Increment(ref _warmAsked);
        if (path == "/slow")
        {
            _slowAsked.TrySetResult();
            // Holds the response back until stop is cancelled, so a request to this path ends by
            // its own abort or time-out.
            await stop.WhenCancelled();
        }
        ctx.Response.StatusCode = path == "/ok" ? 200 : 404;
        var body = System.Text.Encoding.UTF8.GetBytes(path == "/ok" ? $"hello {ctx.Request.Headers["X-Test"]}" : "missing");
        await ctx.Response.Body.WriteAsync(body, stop);
    }

    public void Dispose()
    {
        _server.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Sends the request and steps frames until it is done. The limit is 5000 frames of 0.01
    /// seconds, 50 seconds on the stepped clock, after which a stuck request fails the test by
    /// name.
    /// </summary>
    private WebRequest Run(string url, int timeout = 0)
    {
        var request = WebRequest.Get(url);
        request.timeout = timeout;
        request.SetRequestHeader("X-Test", "h");
        request.Send();
        _f.StepUntil(() => request.isDone, maxFrames: 5000, seconds: 0.01, what: url);
        return request;
    }

    [Fact]
    public void Success_And404_AndAFileRead()
    {
        var ok = Run(_base + "ok");
        Assert.Equal((WebRequestResult.Success, 200L, "hello h"), (ok.result, ok.responseCode, ok.text));

        var missing = Run(_base + "nothing");
        Assert.Equal((WebRequestResult.ProtocolError, 404L), (missing.result, missing.responseCode));

        var file = Path.Combine(_f.dataPath, "a.txt");
        File.WriteAllText(file, "from file");
        var read = Run(new Uri(file).AbsoluteUri);
        Assert.Equal((WebRequestResult.Success, "from file"), (read.result, read.text));
        // A missing file counts as a connection error, not as a protocol error like the 404 above.
        Assert.Equal(WebRequestResult.ConnectionError, Run(new Uri(file + ".none").AbsoluteUri).result);
    }

    [Fact]
    public void Abort_StopsARequestInFlight_AndLeavesAFinishedOneAsItIs()
    {
        var ok = Run(_base + "ok");
        // The abort comes too late here and must not replace the result or set an error.
        ok.Abort();
        Assert.Equal((WebRequestResult.Success, "hello h", (string?)null), (ok.result, ok.text, ok.error));

        // Aborted right after Send with no frame between, so the abort must hold however far the
        // request has got. The request still has to reach isDone, or code waiting for it would
        // hang.
        var slow = WebRequest.Get(_base + "slow").Send();
        slow.Abort();
        _f.StepUntil(() => slow.isDone, maxFrames: 5000, seconds: 0.01, what: "the abort");
        Assert.Equal((WebRequestResult.ConnectionError, "Request aborted"), (slow.result, slow.error));
    }

    [Fact]
    public async Task Timeout_RunsOnTheWorldsClock_AndARefusedPortFails()
    {
        var slow = WebRequest.Get(_base + "slow");
        // Ten minutes: only a stepped clock gets there within the test.
        slow.timeout = 600;
        slow.Send();
        // The request must have reached the server before game time leaps ahead, so that the
        // time-out meets a request truly in flight. This wait is in real time, bounded by
        // WorkGuard.
        await _slowAsked.Task.WaitAsync(EngineFixture.WorkGuard);
        _f.Step(599.9);
        Assert.False(slow.isDone);
        // One frame of 0.2 takes the clock from 599.9 to 600.1, past the time-out; the second
        // leaves room for the result to arrive.
        _f.StepUntil(() => slow.isDone, maxFrames: 2, seconds: 0.2, what: "the time-out");
        Assert.Equal((WebRequestResult.ConnectionError, "Request timeout"), (slow.result, slow.error));

        using var closed = new RefusingPort();
        var refused = Run(closed.baseUrl + "/x");
        Assert.Equal(WebRequestResult.ConnectionError, refused.result);
        Assert.False(string.IsNullOrEmpty(refused.error));
    }

    [Fact]
    public async Task WarmUp_AsksOnce_AndAFailureStaysQuiet()
    {
        await WebRequest.WarmUpAsync(_base + "warm");
        // The server answers this path with 404, and the warm-up still completes. It has asked
        // once by the time the await returns.
        Assert.Equal(1, _warmAsked);
        using var closed = new RefusingPort();
        await WebRequest.WarmUpAsync(closed.baseUrl + "/x");
        // Text that is no address must not throw either, since a warm-up is an optional head
        // start.
        await WebRequest.WarmUpAsync("not a url");
        // The real requests after it are unaffected.
        Assert.Equal("hello h", Run(_base + "ok").text);
    }
}
