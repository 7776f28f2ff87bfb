/*
 * Checks the time limits of a FileDownloader: a stalled transfer is cut and tried again, a stall
 * with no retries left becomes an error, and a 503 is followed by a bounded wait. Requests and
 * bytes travel over a loopback connection in real time, while limits and waits run on a stepped
 * clock that only the tests advance. So each test first waits for something real, such as a
 * request or a log line, and then moves the clock.
 */
using KezAsset.Download;
using TestSupport;
using static PackageManager.Tests.Download.DownloadFixture;

namespace PackageManager.Tests.Download;

public sealed class TimeoutTests
{
    /// <summary>
    /// Ten steps of one second reach the limit of 10 seconds in both cases. In the trickle case at
    /// least one more byte goes out before each step, which shows that a few bytes are not enough
    /// to put the limit off.
    /// </summary>
    [Theory]
    [InlineData("headers then silence")]
    [InlineData("trickle")]
    public async Task A_stalled_transfer_times_out_and_is_tried_again_after_a_wait(string stall)
    {
        using var fx = new DownloadFixture();
        var data = Data(100_000);
        var trickled = 0;
        await using var server = new ScriptedServer(async x =>
        {
            // nth counts from zero, so only the first request for "stalled" misbehaves; its second
            // try and the other file get a full answer.
            if (x.path != "stalled" || x.nth > 0)
            {
                await x.ServeAsync(data);
                return;
            }
            await x.HeadAsync(200, data.Length);
            if (stall == "trickle")
            {
                // 50,000 single bytes with pauses of at least 3 ms take 150 seconds or more, so
                // the trickle can't run out during the ten steps. When the client hangs up, x.stop
                // ends the delay.
                for (var i = 0; i < data.Length / 2; i++)
                {
                    await x.BodyAsync(data.AsMemory(i, 1));
                    Interlocked.Increment(ref trickled);
                    await Task.Delay(TimeSpan.FromMilliseconds(3), TimeProvider.System, x.stop);
                }
            }
            await x.HoldAsync();
        });
        var time = new SteppedClock();
        var timers = 0;
        var files = new[] { File("stalled.bundle", data, server.Url("stalled")), File("other.bundle", data, server.Url("other")) };
        using var downloader = new FileDownloader(fx.cacheRoot, files, new DownloadOptions(1, 1, 10), time);

        downloader.Start();
        WaitUntil(() => server.requests.Count == 1, "first request");
        for (var second = 1; second <= 10; second++)
        {
            var before = Volatile.Read(ref trickled);
            if (stall == "trickle") WaitUntil(() => Volatile.Read(ref trickled) > before, "more trickled bytes");
            // Nothing but the clock ends the stall, so before the limit no second request can be on its way.
            Assert.Single(server.requests);
            // Taken before the step, because the tenth step fires the limit and the wait before
            // the next try may be created right after it. A later count could already include that
            // wait, and the test would look for one more timer that never comes.
            timers = time.timersCreated;
            time.Advance(TimeSpan.FromSeconds(1));
        }
        // The stall is cut at the limit; the try after it waits at most the longest wait between tries.
        time.WaitForTimerAfter(timers, "the wait before the next try");
        time.Advance(FileDownloader.MaxRetryDelay);
        Finish(downloader);

        Assert.True(downloader.succeeded);
        // With a single slot, the stalled file keeps its turn through the wait, so its second try
        // goes out before the other file's first.
        Assert.Equal(["stalled", "stalled", "other"], server.requests.Select(r => r.path));
        Assert.Equal(data, System.IO.File.ReadAllBytes(fx.PathOf("stalled.bundle")));
    }

    [Fact]
    public async Task A_stall_past_the_retries_is_a_file_error()
    {
        using var fx = new DownloadFixture();
        await using var server = new ScriptedServer(async x =>
        {
            await x.HeadAsync(200, 1000);
            await x.HoldAsync();
        });
        var time = new SteppedClock();
        var file = new DownloadFile("f.bundle", [server.Url("f")], 1000, 0);
        using var downloader = new FileDownloader(fx.cacheRoot, [file], new DownloadOptions(1, 0, 180), time);

        downloader.Start();
        // The request has to be under way before the clock jumps; a limit that started after the
        // jump would count from the new time and never be reached.
        WaitUntil(() => server.requests.Count == 1, "request");
        // No retries are allowed, so one step to the limit settles the file and Finish needs no
        // further steps.
        time.Advance(TimeSpan.FromSeconds(180));
        Finish(downloader);

        Assert.False(downloader.succeeded);
        Assert.StartsWith("timed out", Assert.Single(Errors(downloader)).error);
    }

    /// <summary>
    /// Without the header the wait lies between 0.375 and 0.5 seconds. A value of 2 is kept as it
    /// is, and 120 is cut to 4 seconds.
    /// </summary>
    [Theory]
    [InlineData(null, 0.375, 0.5)]
    [InlineData("2", 2.0, 2.0)]
    [InlineData("120", 4.0, 4.0)]
    public async Task A_503_waits_before_the_next_try_honouring_Retry_After_within_the_cap(string? retryAfter, double atLeast, double atMost)
    {
        using var fx = new DownloadFixture();
        var data = Data(10_000);
        await using var server = new ScriptedServer(x => x.nth == 0 ? x.StatusAsync(503, retryAfter) : x.ServeAsync(data));
        var time = new SteppedClock();
        var log = new Engine.CaptureLogSink();
        Engine.Log.AddSink(log);
        try
        {
            using var downloader = new FileDownloader(fx.cacheRoot, [File("backoff.bundle", data, server.Url("backoff"))], new DownloadOptions(1, 3, 30), time);

            downloader.Start();
            // The request count rises before the answer has been read, so the log line is what
            // shows that the first try has ended.
            WaitUntil(() => log.Texts.Any(t => t.Contains("backoff.bundle failed")), "first try failed");
            // The first timer is the try's no-progress limit, the second the wait before the next try: the clock moves
            // in small steps until that wait ends, and only then may the next try go out.
            time.WaitForTimerAfter(1, "the wait before the next try");
            // The clock has stood still since the wait was created, so this is also the moment the
            // wait began.
            var start = time.GetUtcNow();
            // For a Retry-After of 2 this takes about 40 steps of 0.05 seconds. The bound of 10
            // seconds keeps an overlong wait from looping on.
            while (time.FiredAt(1) == null && time.GetUtcNow() - start < TimeSpan.FromSeconds(10))
            {
                Assert.Single(server.requests);
                time.Advance(TimeSpan.FromSeconds(0.05));
            }
            var waited = (time.FiredAt(1)!.Value - start).TotalSeconds;
            Finish(downloader);

            Assert.True(downloader.succeeded);
            Assert.Equal(2, server.requests.Count);
            // The second try came once the wait had passed on the stepped clock, not before (a step or two late at most).
            Assert.InRange(waited, atLeast - 0.01, atMost + 0.2);
            var warning = Assert.Single(log.Texts, t => t.Contains("backoff.bundle failed"));
            // Three retries plus the first try make the 4 attempts named here.
            Assert.StartsWith("[KezAssets] download of backoff.bundle failed (attempt 1 of 4): HTTP 503; trying again in ", warning);
        }
        finally
        {
            // The log is shared by the whole process, so the sink must go even when an assertion
            // fails, or it would go on collecting lines from other tests.
            Engine.Log.RemoveSink(log);
        }
    }
}
