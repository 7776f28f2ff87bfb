using KezAsset.Download;
using TestSupport;
using static PackageManager.Tests.Download.DownloadFixture;

namespace PackageManager.Tests.Download;

/// <summary>A download under a host that steps the world's clock and waits for tracked work between frames.</summary>
public sealed class SteppedHostTests
{
    [Fact]
    public async Task A_file_waiting_to_be_tried_again_lets_the_frames_move_the_clock()
    {
        using var engine = new EngineFixture();
        using var fx = new DownloadFixture();
        var a = Data(10_000, 1);
        var b = Data(10_000, 2);
        await using var server = new ScriptedServer(x => x.path == "a" && x.nth == 0 ? x.StatusAsync(503, null) : x.ServeAsync(x.path == "a" ? a : b));
        // One slot, kept by the first file through its wait: the dispatch of the second waits on that wait too.
        using var downloader = new FileDownloader(fx.cacheRoot, [File("a.bundle", a, server.Url("a")), File("b.bundle", b, server.Url("b"))],
            new DownloadOptions(1, 3, 30), engine.world.time);

        downloader.Start();
        engine.StepUntil(() => downloader.isFinished, what: "the download");

        Assert.True(downloader.succeeded);
        Assert.Equal(["a", "a", "b"], server.requests.Select(r => r.path));
    }
}
