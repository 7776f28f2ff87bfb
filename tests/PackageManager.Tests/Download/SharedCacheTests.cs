/*
 * Checks what happens when several writers meet on one file of a shared download cache: one
 * writes, and a downloader that finds the file held polls on its clock, then takes the finished
 * file without a request of its own. The first two tests run in process and give the waiting
 * downloader a stepped clock, so a poll falls due only when the test advances time. The third
 * starts two child processes through StartHelper and lets them compete in real time. Each test
 * ends by checking the requests or the bytes on disk, and that no partial file is left.
 */
using System.Diagnostics;
using KezAsset.Download;
using TestSupport;
using static PackageManager.Tests.Download.DownloadFixture;

namespace PackageManager.Tests.Download;

/// <summary>Two downloaders, or two hall processes, filling one cache.</summary>
public sealed class SharedCacheTests
{
    [Fact]
    public async Task A_second_downloader_waits_for_the_writer_and_accepts_its_file()
    {
        using var fx = new DownloadFixture();
        var data = Data(6 * 1024 * 1024);
        // Keeps the server silent after the first half of the body, so the first downloader stays
        // the writer with 3,145,728 of 6,291,456 bytes received until the test opens the gate.
        var gate = new TaskCompletionSource();
        await using var server = new ScriptedServer(async x =>
        {
            await x.HeadAsync(200, data.Length);
            await x.BodyAsync(data.AsMemory(0, data.Length / 2));
            await gate.Task;
            await x.BodyAsync(data.AsMemory(data.Length / 2));
        });
        var files = new[] { File("f.bundle", data, server.Url("f")) };
        using var first = new FileDownloader(fx.cacheRoot, files, new DownloadOptions(1, 0, 30));
        var secondTime = new SteppedClock();
        using var second = new FileDownloader(fx.cacheRoot, files, new DownloadOptions(1, 0, 30), secondTime);

        first.Start();
        // The second downloader may start only after this; started together, either one could
        // become the writer, and the test steps only the second one's clock.
        WaitUntil(() => first.downloadedBytes == data.Length / 2, "first writer under way");
        second.Start();
        // Each lock poll is a wait on the second's clock: the clock moves on once the next wait has begun.
        var seen = 0;
        // Waits for a timer newer than those already seen, then moves the clock one second. The
        // count must be taken before the step: stepping can fire the timer and let the next poll
        // create another, which would then pass as seen. The isFinished condition covers a second
        // downloader that ends without creating a further timer.
        void NextPoll()
        {
            secondTime.WaitForTimerAfter(seen, "the next lock poll", () => second.isFinished);
            seen = secondTime.timersCreated;
            secondTime.Advance(TimeSpan.FromSeconds(1));
        }
        // Three polls pass while the gate is shut, so the checks after them show a wait that goes
        // on, not one that has yet to begin.
        for (var poll = 0; poll < 3; poll++) NextPoll();
        Assert.Single(server.requests);
        Assert.False(second.isFinished);
        gate.SetResult();
        Finish(first);
        while (!second.isFinished) NextPoll();

        Assert.True(first.succeeded && second.succeeded);
        Assert.Single(server.requests);
        // The accepted file counts in full as downloaded, although the single request shows that
        // its bytes came over the first downloader's connection.
        Assert.Equal(data.Length, second.downloadedBytes);
        Assert.Equal(data, System.IO.File.ReadAllBytes(fx.PathOf("f.bundle")));
        Assert.Empty(fx.Partials());
    }

    [Fact]
    public async Task A_final_file_its_writer_still_holds_is_awaited_not_downloaded_over()
    {
        using var fx = new DownloadFixture();
        var data = Data(50_000);
        await using var server = new ScriptedServer(async x =>
        {
            await x.HeadAsync(200, data.Length);
            await x.BodyAsync(data);
        });
        var target = fx.PathOf("f.bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // The complete, correct bytes are already in place, so the open handle is the only
        // obstacle. The server could answer a request, which gives the empty request list at the
        // end its meaning.
        System.IO.File.WriteAllBytes(target, data);
        // As another writer between renaming its partial file onto the final name and letting go of it.
        var writer = new FileStream(target, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        var time = new SteppedClock();
        using var downloader = new FileDownloader(fx.cacheRoot, [File("f.bundle", data, server.Url("f"))], new DownloadOptions(1, 0, 30), time);

        downloader.Start();
        var seen = 0;
        for (var poll = 0; poll < 3; poll++)
        {
            time.WaitForTimerAfter(seen, "a wait for the writer", () => downloader.isFinished);
            seen = time.timersCreated;
            // Checked before the clock moves: the downloader has begun another wait, and must
            // neither have failed on the locked file nor given up.
            Assert.False(downloader.isFinished);
            time.Advance(TimeSpan.FromSeconds(1));
        }
        writer.Dispose();
        // The downloader is still waiting on a stepped timer that real time doesn't fire, so the
        // clock has to be passed in here.
        FinishAdvancing(downloader, time);

        Assert.True(downloader.succeeded);
        Assert.Empty(server.requests);
        Assert.Empty(fx.Partials());
    }

    [Fact]
    public async Task Two_processes_fill_one_cache_without_a_torn_file()
    {
        using var fx = new DownloadFixture();
        var data = Enumerable.Range(0, 12).Select(i => Data(300_000, i)).ToArray();
        await using var server = new ScriptedServer(async x =>
        {
            // The request path is the index of the file, so "/7" is answered from data[7]. Each
            // body goes out as ten blocks of 30,000 bytes.
            var body = data[int.Parse(x.path)];
            await x.HeadAsync(200, body.Length);
            for (var at = 0; at < body.Length; at += 30_000)
            {
                await x.BodyAsync(body.AsMemory(at, Math.Min(30_000, body.Length - at)));
                // Slow enough, in real time, for both processes to meet on the same files.
                await Task.Delay(TimeSpan.FromMilliseconds(2), TimeProvider.System, x.stop);
            }
        });
        var list = Path.Combine(fx.folder, "files.tsv");
        // One line per file with path, size, checksum and URL, separated by tabs. Both helpers get
        // this same list.
        System.IO.File.WriteAllLines(list, data.Select((d, i) => File($"b/{i}.bundle", d, server.Url(i.ToString())))
            .Select(f => $"{f.relativePath}\t{f.size}\t{f.crc32}\t{f.urls[0]}"));

        // Both helpers are started before either is waited for, otherwise they would run one after
        // the other and never compete.
        var helpers = new[] { StartHelper(fx.cacheRoot, list), StartHelper(fx.cacheRoot, list) };
        foreach (var helper in helpers)
        {
            using (helper)
            {
                // Reading starts before the wait, because a helper that fills the error pipe would
                // block on it and never exit.
                var stderr = helper.StandardError.ReadToEndAsync();
                if (!helper.WaitForExit(TimeSpan.FromSeconds(90))) helper.Kill();
                Assert.True(helper.ExitCode == 0, "helper failed: " + await stderr);
            }
        }

        for (var i = 0; i < data.Length; i++) Assert.Equal(data[i], System.IO.File.ReadAllBytes(fx.PathOf($"b/{i}.bundle")));
        Assert.Empty(fx.Partials());
    }

    /// <summary>
    /// Runs the assembly that holds DownloadHelperProgram as a child process, with the same dotnet
    /// host as the tests when DOTNET_HOST_PATH names it. ArgumentList takes care of quoting paths
    /// with spaces, and redirecting the error stream needs UseShellExecute off. The caller owns the
    /// process and has to drain that stream.
    /// </summary>
    static Process StartHelper(string cacheRoot, string list)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { typeof(DownloadHelperProgram).Assembly.Location, "download", cacheRoot, list }) start.ArgumentList.Add(arg);
        return Process.Start(start)!;
    }
}
