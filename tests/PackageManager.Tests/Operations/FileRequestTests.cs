/*
 * Pins down what FileRequest does when its deadline passes, once with an answer already there and
 * once without. The deadline runs on the fixture's game clock, so the tests cross it by stepping
 * frames, and the outcome is settled when Poll is called.
 */
using Engine;
using KezAsset;
using TestSupport;

namespace PackageManager.Tests.Operations;

public sealed class FileRequestTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_answer_in_the_frame_the_deadline_passes_is_taken(bool present)
    {
        var path = Path.Combine(_f.dataPath, "v.txt");
        if (present) File.WriteAllText(path, "1.0.0");
        var url = new Uri(path).AbsoluteUri;
        var request = new FileRequest([url], retries: 2, deadline: FileRequest.DeadlineIn(1));

        // Frames of zero seconds let the attempt finish while the clock stands still. The single 2
        // s step then crosses the 1 s deadline before the first Poll, which finds both the answer
        // and the expired deadline.
        _f.StepUntil(() => request.attempt!.isDone, seconds: 0, what: "the answer");
        _f.Step(2);

        Assert.True(request.Poll());
        Assert.Equal(present, request.succeeded);
        if (present) Assert.Equal("1.0.0", request.text);
        else Assert.StartsWith("Cannot find file", request.error);
        // No further attempt is started past the deadline, and aborting a finished request changes nothing.
        request.Abort();
        Assert.True(request.Poll());
        Assert.Equal(present, request.succeeded);
    }

    [Fact]
    public void A_request_unanswered_at_the_deadline_fails_and_is_aborted()
    {
        // The handler holds the request until the server stops, so the deadline alone can end it.
        using var server = new LoopbackHttpServer(async (_, stop) =>
        {
            try { await stop.WhenCancelled(); } catch (OperationCanceledException) { }
        });
        var url = server.baseUrl + "/v";
        var request = new FileRequest([url], deadline: FileRequest.DeadlineIn(1));

        // 0.5 s is within the 1 s deadline; the next step brings the clock to 1.5 s.
        _f.Step(0.5);
        Assert.False(request.Poll());
        _f.Step(1);
        Assert.True(request.Poll());

        Assert.Equal("Request timeout : " + url, request.error);
        // The attempt takes further frames to end, and it keeps its own error apart from the
        // request's timeout.
        _f.StepUntil(() => request.attempt!.isDone, seconds: 0, what: "the abort");
        Assert.Equal("Request aborted", request.attempt!.error);
    }
}
