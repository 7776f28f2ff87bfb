using KezAsset.Download;
using Microsoft.Extensions.Time.Testing;
using static PackageManager.Tests.Download.DownloadFixture;

namespace PackageManager.Tests.Download;

public sealed class TimeoutTests
{
    [Theory]
    [InlineData("headers then silence")]
    [InlineData("trickle")]
    public async Task A_stalled_transfer_times_out_and_frees_its_slot(string stall)
    {
        using var fx = new DownloadFixture();
        var data = Data(100_000);
        var trickled = 0;
        await using var server = new ScriptedServer(async x =>
        {
            if (x.path != "stalled" || x.nth > 0)
            {
                await x.ServeAsync(data);
                return;
            }
            await x.HeadAsync(200, data.Length);
            if (stall == "trickle")
            {
                for (var i = 0; i < data.Length / 2; i++)
                {
                    await x.BodyAsync(data.AsMemory(i, 1));
                    Interlocked.Increment(ref trickled);
                    await Task.Delay(3, x.stop);
                }
            }
            await x.HoldAsync();
        });
        var time = new FakeTimeProvider();
        var files = new[] { File("stalled.bundle", data, server.Url("stalled")), File("other.bundle", data, server.Url("other")) };
        using var downloader = new FileDownloader(fx.cacheRoot, files, new DownloadOptions(1, 1, 10), time);

        downloader.Start();
        WaitUntil(() => server.requests.Count == 1, "first request");
        for (var second = 1; second <= 10; second++)
        {
            var before = Volatile.Read(ref trickled);
            if (stall == "trickle") WaitUntil(() => Volatile.Read(ref trickled) > before, "more trickled bytes");
            time.Advance(TimeSpan.FromSeconds(1));
            if (second < 10)
            {
                Thread.Sleep(30);
                Assert.Single(server.requests);
            }
        }
        Finish(downloader);

        Assert.True(downloader.succeeded);
        Assert.Equal(["stalled", "other", "stalled"], server.requests.Select(r => r.path));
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
        var time = new FakeTimeProvider();
        var file = new DownloadFile("f.bundle", [server.Url("f")], 1000, 0);
        using var downloader = new FileDownloader(fx.cacheRoot, [file], new DownloadOptions(1, 0, 180), time);

        downloader.Start();
        WaitUntil(() => server.requests.Count == 1, "request");
        time.Advance(TimeSpan.FromSeconds(180));
        Finish(downloader);

        Assert.False(downloader.succeeded);
        Assert.StartsWith("timed out", Assert.Single(Errors(downloader)).error);
    }
}
