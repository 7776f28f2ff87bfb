/*
 * Drives FileDownloader against a scripted HTTP server and checks what ends up in the cache, which
 * requests were made and which errors are reported. A test typically makes a temporary cache, a
 * server whose handler picks its answer by path or by x.nth (0 for the first request), and a
 * downloader, then calls Start, waits for isFinished and only after that reads the results. Tests
 * that go through retry waits pass in a SteppedClock and finish with FinishAdvancing, which moves
 * the clock past each wait; the others use Finish and run in real time.
 */
using KezAsset.Download;
using TestSupport;
using static PackageManager.Tests.Download.DownloadFixture;

namespace PackageManager.Tests.Download;

public sealed class FileDownloaderTests
{
    const int MiB = 1024 * 1024;

    [Fact]
    public async Task Downloads_every_file_into_the_cache_at_most_maxConcurrent_at_once()
    {
        using var fx = new DownloadFixture();
        // The sizes include an empty file and a single byte. The index of each array is also its
        // URL path and its random seed, so the handler can find the data and no two larger files
        // are alike.
        var data = new[] { 0, 1, 70_000, 150_000, 300_001, 5 }.Select((size, i) => Data(size, i)).ToArray();
        var active = 0;
        var peak = 0;
        // The first answer waits until a second request is in: the two workers overlap for certain.
        var overlapped = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var server = new ScriptedServer(async x =>
        {
            var now = Interlocked.Increment(ref active);
            lock (data) peak = Math.Max(peak, now);
            if (now >= 2) overlapped.TrySetResult();
            await overlapped.Task.WaitAsync(x.stop);
            // The request is counted out before its body is sent. Once the client has the last
            // byte it may open its next request while this handler is still returning, and peak
            // could then read 3 with only two workers.
            Interlocked.Decrement(ref active);
            await x.ServeAsync(data[int.Parse(x.path)]);
        });
        var files = data.Select((d, i) => File($"bundles/sub/f{i}.bundle", d, server.Url(i.ToString()))).ToList();
        using var downloader = new FileDownloader(fx.cacheRoot, files, new DownloadOptions(2, 3, 30));
        // The total is known from the file list before Start: 0 + 1 + 70,000 + 150,000 + 300,001 +
        // 5 = 520,007 bytes.
        Assert.Equal(data.Sum(d => (long)d.Length), downloader.totalBytes);
        Assert.False(downloader.isFinished);

        downloader.Start();
        Finish(downloader);

        Assert.True(downloader.succeeded);
        Assert.Equal(6, downloader.completedCount);
        Assert.Equal(downloader.totalBytes, downloader.downloadedBytes);
        var done = new List<DownloadFile>();
        while (downloader.TryTakeFileDone(out var file)) done.Add(file);
        // Two workers finish files in no fixed order, so the lists are compared as sets.
        Assert.Equal(files.ToHashSet(), done.ToHashSet());
        for (var i = 0; i < data.Length; i++) Assert.Equal(data[i], System.IO.File.ReadAllBytes(fx.PathOf($"bundles/sub/f{i}.bundle")));
        Assert.Empty(fx.Partials());
        Assert.Empty(Errors(downloader));
        // Exactly 2 says both that the limit holds and that it is used in full.
        Assert.Equal(2, peak);
    }

    /// <summary>
    /// The threshold is inclusive: a file of 200,000 bytes resumes at a threshold of 200,000, one
    /// of 199,999 starts over. What counts is the size of the whole file, not of the part already
    /// received.
    /// </summary>
    [Theory]
    [InlineData(6 * MiB, 5_242_880, true)]
    [InlineData(1 * MiB, 5_242_880, false)]
    [InlineData(200_000, 200_000, true)]
    [InlineData(199_999, 200_000, false)]
    public async Task A_dropped_connection_resumes_large_files_and_restarts_small_ones(int size, long threshold, bool resumes)
    {
        using var fx = new DownloadFixture();
        var data = Data(size);
        await using var server = new ScriptedServer(async x =>
        {
            if (x.nth > 0)
            {
                await x.ServeAsync(data);
                return;
            }
            // The header promises the full size but only half the body follows, so the client can
            // tell that the transfer broke off.
            await x.HeadAsync(200, size);
            await x.BodyAsync(data.AsMemory(0, size / 2)); // then the connection drops
        });
        var time = new SteppedClock();
        // The options are, in order, files at once, retries, the no-progress limit in seconds and
        // the resume threshold in bytes. The limit is set to an hour because FinishAdvancing jumps
        // the clock by MaxRetryDelay at a time, which must not look like a stalled transfer.
        using var downloader = new FileDownloader(fx.cacheRoot, [File("f.bundle", data, server.Url("f"))], new DownloadOptions(1, 3, 3600, threshold), time);

        downloader.Start();
        FinishAdvancing(downloader, time);

        Assert.True(downloader.succeeded);
        // The first request never carries a range. For 6 MiB the second one starts at 3,145,728; a
        // small file is asked for from the beginning again.
        Assert.Equal([null, resumes ? size / 2 : null], server.requests.Select(r => r.rangeFrom));
        Assert.Equal(data, System.IO.File.ReadAllBytes(fx.PathOf("f.bundle")));
    }

    /// <summary>
    /// After 2 MiB the first transfer drops, and the answer to the resume request starts at byte 0
    /// instead. Appending it would give 2 + 6 = 8 MiB of wrong content, so the client has to look
    /// at the status and at the start of the returned range before it writes.
    /// </summary>
    [Theory]
    [InlineData("full 200")]
    [InlineData("206 from the wrong offset")]
    public async Task A_range_answer_that_does_not_continue_the_file_never_gets_appended(string answer)
    {
        using var fx = new DownloadFixture();
        var data = Data(6 * MiB);
        await using var server = new ScriptedServer(async x =>
        {
            if (x.nth == 0)
            {
                await x.HeadAsync(200, data.Length);
                await x.BodyAsync(data.AsMemory(0, 2 * MiB));
            }
            else if (x.rangeFrom != null && answer == "full 200")
            {
                await x.HeadAsync(200, data.Length);
                await x.BodyAsync(data);
            }
            else if (x.rangeFrom != null)
            {
                // The request asked for bytes from 2,097,152 on, but this Content-Range says that
                // the body starts at 0.
                await x.HeadAsync(206, data.Length, $"bytes 0-{data.Length - 1}/{data.Length}");
                await x.BodyAsync(data);
            }
            else
            {
                await x.ServeAsync(data);
            }
        });
        var time = new SteppedClock();
        using var downloader = new FileDownloader(fx.cacheRoot, [File("f.bundle", data, server.Url("f"))], new DownloadOptions(1, 3, 3600), time);

        downloader.Start();
        FinishAdvancing(downloader, time);

        Assert.True(downloader.succeeded);
        // The client did ask to resume, so the test really reaches the misleading answer.
        Assert.Equal(2 * MiB, server.requests[1].rangeFrom);
        Assert.Equal(data, System.IO.File.ReadAllBytes(fx.PathOf("f.bundle")));
    }

    /// <summary>
    /// The name of a partial file carries the CRC of the file it belongs to. One that is too long
    /// or named for another CRC is not resumed, so the first request has no range. One with the
    /// right name and 3 MiB of other content cannot be told apart yet: it is resumed at 3,145,728,
    /// and only the check of the finished file exposes it.
    /// </summary>
    [Theory]
    [InlineData("longer than the file", null)]
    [InlineData("named for another CRC", null)]
    [InlineData("same CRC, other content", 3L * MiB)]
    public async Task A_partial_file_that_cannot_become_the_file_is_discarded(string leftover, long? firstRange)
    {
        using var fx = new DownloadFixture();
        var data = Data(6 * MiB);
        var file = File("f.bundle", data);
        // Another seed gives bytes that differ from those of the real file.
        var junk = Data(leftover == "longer than the file" ? data.Length + 100 : 3 * MiB, seed: 9);
        var stale = fx.PathOf(leftover == "named for another CRC" ? "f.bundle.deadbeef.part" : $"f.bundle.{file.crc32:x8}.part");
        System.IO.File.WriteAllBytes(stale, junk);
        await using var server = new ScriptedServer(x => x.ServeAsync(data));
        var time = new SteppedClock();
        // The URL is filled in only now because the file's CRC was needed for the partial name
        // before the server existed.
        using var downloader = new FileDownloader(fx.cacheRoot, [file with { urls = [server.Url("f")] }], new DownloadOptions(1, 3, 3600), time);

        downloader.Start();
        FinishAdvancing(downloader, time);

        Assert.True(downloader.succeeded);
        Assert.Equal(firstRange, server.requests[0].rangeFrom);
        Assert.Equal(data, System.IO.File.ReadAllBytes(fx.PathOf("f.bundle")));
        // The leftover named for the other CRC has to be gone as well, although this download
        // never used it.
        Assert.Empty(fx.Partials());
    }

    /// <summary>
    /// One bad answer is made good by a retry; 99 outlast all tries, and the last error is
    /// reported. The flipped byte keeps the size right, so only the CRC can find it. The short body
    /// of 90,000 bytes comes with a header of that same length, so HTTP sees a complete answer and
    /// only the expected size of 100,000 gives it away.
    /// </summary>
    [Theory]
    [InlineData("flipped byte", 1, true, "")]
    [InlineData("cut short under a matching length", 1, true, "")]
    [InlineData("flipped byte", 99, false, "CRC mismatch")]
    [InlineData("cut short under a matching length", 99, false, "size mismatch")]
    [InlineData("longer than the manifest says", 1, true, "")]
    [InlineData("longer than the manifest says", 99, false, "size mismatch: more than 100000 bytes")]
    public async Task A_damaged_body_never_enters_the_cache(string damage, int badAnswers, bool succeeds, string error)
    {
        using var fx = new DownloadFixture();
        var data = Data(100_000);
        var bad = damage switch
        {
            "flipped byte" => (byte[])data.Clone(),
            "longer than the manifest says" => [.. data, .. Data(5_000, 2)],
            _ => data[..90_000],
        };
        if (damage == "flipped byte") bad[50_000] ^= 0x10;
        await using var server = new ScriptedServer(x => x.ServeAsync(x.nth < badAnswers ? bad : data));
        var time = new SteppedClock();
        using var downloader = new FileDownloader(fx.cacheRoot, [File("f.bundle", data, server.Url("f"))], new DownloadOptions(1, 2, 3600), time);

        downloader.Start();
        FinishAdvancing(downloader, time);

        Assert.Equal(succeeds, downloader.succeeded);
        // Two retries allow three requests in all; when just the first answer is bad, the second
        // request is the last.
        Assert.Equal(succeeds ? 2 : 3, server.requests.Count);
        if (succeeds)
        {
            Assert.Equal(data, System.IO.File.ReadAllBytes(fx.PathOf("f.bundle")));
            return;
        }
        Assert.False(System.IO.File.Exists(fx.PathOf("f.bundle")));
        var only = Assert.Single(Errors(downloader));
        Assert.Equal(("f.bundle", server.Url("f")), (only.relativePath, only.url));
        Assert.StartsWith(error, only.error);
    }

    /// <summary>
    /// With 503 the file is asked for again until the retries run out: two bad answers and a good
    /// one make 3 requests, and 2 retries after the first try also make 3. A 404 ends it after 1
    /// request although 3 retries are allowed.
    /// </summary>
    [Theory]
    [InlineData(503, 2, 3, true, 3)]
    [InlineData(503, 99, 2, false, 3)]
    [InlineData(404, 99, 3, false, 1)]
    public async Task Server_errors_are_retried_and_a_missing_file_is_final(int code, int badAnswers, int retries, bool succeeds, int requests)
    {
        using var fx = new DownloadFixture();
        var data = Data(10_000);
        await using var server = new ScriptedServer(x => x.nth < badAnswers ? x.StatusAsync(code) : x.ServeAsync(data));
        var time = new SteppedClock();
        using var downloader = new FileDownloader(fx.cacheRoot, [File("f.bundle", data, server.Url("f"))], new DownloadOptions(1, retries, 3600), time);

        downloader.Start();
        FinishAdvancing(downloader, time);

        Assert.Equal(succeeds, downloader.succeeded);
        Assert.Equal(requests, server.requests.Count);
        var errors = Errors(downloader);
        if (succeeds) Assert.Empty(errors);
        else Assert.Equal(new DownloadFileError("f.bundle", server.Url("f"), "HTTP " + code), Assert.Single(errors));
    }

    /// <summary>
    /// A 404 is final only for the URL that gave it; the file itself fails when no further URL is
    /// left. A refused connection moves on in the same way.
    /// </summary>
    [Theory]
    [InlineData("refused")]
    [InlineData("404")]
    public async Task A_failing_main_url_falls_back_to_the_next(string main)
    {
        using var fx = new DownloadFixture();
        var data = Data(10_000);
        await using var server = new ScriptedServer(x => x.path == "main" ? x.StatusAsync(404) : x.ServeAsync(data));
        using var closed = new RefusingPort();
        var mainUrl = main == "404" ? server.Url("main") : closed.baseUrl + "/main";
        var time = new SteppedClock();
        using var downloader = new FileDownloader(fx.cacheRoot, [File("f.bundle", data, mainUrl, server.Url("fallback"))], new DownloadOptions(1, 1, 3600), time);

        downloader.Start();
        FinishAdvancing(downloader, time);

        Assert.True(downloader.succeeded);
        Assert.Equal(1, server.CountOf("fallback"));
        Assert.Equal(data, System.IO.File.ReadAllBytes(fx.PathOf("f.bundle")));
    }

    [Theory]
    [InlineData("../escape.bin")]
    [InlineData("a/../../escape.bin")]
    [InlineData("..\\escape.bin")]
    [InlineData("sub\\file.bin")] // a backslash is no separator here, as in manifests
    [InlineData("C:\\escape.bin")]
    [InlineData("C:escape.bin")]
    [InlineData("/escape.bin")]
    [InlineData("ABSOLUTE")]
    [InlineData("")]
    [InlineData("dir/")]
    public async Task A_path_leaving_the_cache_is_rejected_before_anything_downloads(string relativePath)
    {
        using var fx = new DownloadFixture();
        // The absolute path depends on the temporary folder, so the row holds only a marker for
        // it.
        if (relativePath == "ABSOLUTE") relativePath = Path.Combine(fx.folder, "escape.bin");
        var data = Data(1000);
        await using var server = new ScriptedServer(x => x.ServeAsync(data));
        // The valid file comes first, to show that one bad path stops the whole list and not just
        // its own entry.
        var files = new[] { File("good.bundle", data, server.Url("good")), File(relativePath, data, server.Url("bad")) };
        using var downloader = new FileDownloader(fx.cacheRoot, files, new DownloadOptions(2, 3, 30));

        downloader.Start();

        // There is no wait here: the download is already finished when Start returns, so the paths
        // are checked before any transfer begins.
        Assert.True(downloader.isFinished);
        Assert.False(downloader.succeeded);
        var error = Assert.Single(Errors(downloader));
        Assert.Equal((relativePath, "path leaves the cache folder"), (error.relativePath, error.error));
        Assert.Empty(server.requests);
        // The folder around the cache still holds nothing but the cache, so no escape.bin was
        // written next to it.
        Assert.Equal([fx.cacheRoot], Directory.GetFileSystemEntries(fx.folder));
        Assert.Empty(Directory.GetFileSystemEntries(fx.cacheRoot));
    }

    [Fact]
    public async Task The_first_failed_file_stops_the_download_and_it_finishes_once_transfers_stopped()
    {
        using var fx = new DownloadFixture();
        var data = Data(6 * MiB);
        // The handler needs the downloader, which can only be made after the server has its URLs.
        // The handler runs on other threads, hence the Volatile write and reads and the check for
        // null.
        FileDownloader? downloader = null;
        await using var server = new ScriptedServer(async x =>
        {
            if (x.path == "missing")
            {
                // Fail only once the large one has written some of its data.
                await Task.Run(() => WaitUntil(() => Volatile.Read(ref downloader)?.downloadedBytes > 0, "the large file under way"), x.stop);
                await x.StatusAsync(404);
                return;
            }
            // The large file gets 1 MiB of its 6 and then nothing more, so its transfer can end
            // only by being stopped when the other file fails.
            await x.HeadAsync(200, data.Length);
            await x.BodyAsync(data.AsMemory(0, MiB));
            await x.HoldAsync();
        });
        var files = new[] { File("missing.bundle", data, server.Url("missing")), File("large.bundle", data, server.Url("large")), File("queued.bundle", data, server.Url("queued")) };
        using var started = new FileDownloader(fx.cacheRoot, files, new DownloadOptions(2, 3, 30));
        Volatile.Write(ref downloader, started);

        started.Start();
        Finish(started);

        Assert.False(started.succeeded);
        Assert.Equal("missing.bundle", Assert.Single(Errors(started)).relativePath);
        // Both slots were taken when the failure came, and the third file must not start after it.
        Assert.Equal(0, server.CountOf("queued"));
        Assert.False(System.IO.File.Exists(fx.PathOf("large.bundle")));
        // Kept for a resume on the next run.
        Assert.InRange(new FileInfo(fx.PathOf($"large.bundle.{files[1].crc32:x8}.part")).Length, 1, MiB);
    }

    [Fact]
    public async Task A_file_that_cannot_take_its_name_is_tried_again_in_its_slot_and_then_fails()
    {
        using var fx = new DownloadFixture();
        var data = Data(100_000);
        var retried = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var retriedMeanwhile = false;
        await using var server = new ScriptedServer(async x =>
        {
            if (x.path == "blocked" && x.nth > 0) retried.TrySetResult();
            if (x.path == "later")
            {
                // The next file holds its slot a while: a retry that did not wait for the slot would come meanwhile.
                await retried.Task.WaitAsync(TimeSpan.FromSeconds(1), TimeProvider.System).ContinueWith(_ => { });
                // The wait lasts a second of real time at most, and ContinueWith swallows its
                // timeout, so this line is always reached and notes whether a retry came in while
                // the slot was taken.
                retriedMeanwhile = retried.Task.IsCompleted;
            }
            await x.ServeAsync(data);
        });
        // A folder with something in it where the file should go: the rename after the flush fails.
        Directory.CreateDirectory(fx.PathOf("blocked.bundle/inside"));
        // With a single slot the order matters: the blocked file goes first, and the later one
        // takes the slot while the first waits for its retry.
        var files = new[] { File("blocked.bundle", data, server.Url("blocked")), File("later.bundle", data, server.Url("later")) };
        var time = new SteppedClock();
        using var downloader = new FileDownloader(fx.cacheRoot, files, new DownloadOptions(1, 2, 3600), time);

        downloader.Start();
        FinishAdvancing(downloader, time);

        Assert.False(downloader.succeeded);
        Assert.Equal("blocked.bundle", Assert.Single(Errors(downloader)).relativePath);
        // The first try and two retries each ask the server again, since the body was sound each
        // time and only the rename failed.
        Assert.Equal(3, server.CountOf("blocked"));
        // File.Exists is false for a folder, so this says that no file took the place of the
        // folder.
        Assert.False(System.IO.File.Exists(fx.PathOf("blocked.bundle")));
        // The attempts after a failed rename wait for the slot that the next file took meanwhile.
        Assert.False(retriedMeanwhile);
    }

    [Fact]
    public async Task Cancel_stops_transfers_and_before_start_leaves_nothing_to_do()
    {
        using var fx = new DownloadFixture();
        var data = Data(200_000);
        var sent = new TaskCompletionSource();
        await using var server = new ScriptedServer(async x =>
        {
            await x.HeadAsync(200, data.Length);
            await x.BodyAsync(data.AsMemory(0, 1000));
            sent.TrySetResult();
            await x.HoldAsync();
        });
        var files = new[] { File("f.bundle", data, server.Url("f")) };

        // Cancelling before Start is remembered: Start then finishes at once, without success and
        // without a request.
        using (var early = new FileDownloader(fx.cacheRoot, files, new DownloadOptions(1, 3, 30)))
        {
            early.Cancel();
            early.Start();
            Assert.True(early.isFinished);
            Assert.False(early.succeeded);
        }
        Assert.Empty(server.requests);

        using var downloader = new FileDownloader(fx.cacheRoot, files, new DownloadOptions(1, 3, 30));
        downloader.Start();
        // Waiting until part of the body is sent makes sure that the cancel meets a transfer under
        // way and not one still connecting.
        await sent.Task.WaitAsync(TimeSpan.FromSeconds(30));
        downloader.Cancel();
        Finish(downloader);

        Assert.False(downloader.succeeded);
        // A cancelled file is not reported as failed, and the single request shows that the three
        // retries are not used for it either.
        Assert.Empty(Errors(downloader));
        Assert.Single(server.requests);
        Assert.False(System.IO.File.Exists(fx.PathOf("f.bundle")));
    }

    /// <summary>
    /// Only data that a later start can build on is kept. Content with a wrong CRC is useless, a
    /// small file is quicker to fetch anew, and just the large one leaves its first half, 3,145,728
    /// bytes.
    /// </summary>
    [Theory]
    [InlineData("404", 10_000, false)]
    [InlineData("CRC mismatch", 10_000, false)]
    [InlineData("dropped, small", 1 * MiB, false)]
    [InlineData("dropped, large", 6 * MiB, true)]
    public async Task A_failed_file_leaves_only_a_partial_file_a_later_start_can_resume(string fault, int size, bool kept)
    {
        using var fx = new DownloadFixture();
        var data = Data(size);
        await using var server = new ScriptedServer(async x =>
        {
            switch (fault)
            {
                case "404": await x.StatusAsync(404); break;
                case "CRC mismatch":
                    var bad = (byte[])data.Clone();
                    bad[7] ^= 1;
                    await x.ServeAsync(bad);
                    break;
                default:
                    await x.HeadAsync(200, size);
                    await x.BodyAsync(data.AsMemory(0, size / 2));
                    break;
            }
        });
        // With no retries the first fault is final, so no retry wait arises and the real clock
        // will do.
        using var downloader = new FileDownloader(fx.cacheRoot, [File("f.bundle", data, server.Url("f"))], new DownloadOptions(1, 0, 30));

        downloader.Start();
        Finish(downloader);

        Assert.False(downloader.succeeded);
        if (!kept) Assert.Empty(fx.Partials());
        else Assert.Equal(size / 2, new FileInfo(Assert.Single(fx.Partials())).Length);
    }

    [Fact]
    public async Task A_whole_partial_file_left_by_a_kill_before_its_rename_is_used_without_a_request()
    {
        using var fx = new DownloadFixture();
        var data = Data(10_000);
        // No server is started and no retry is allowed, so success can come only from the partial
        // file.
        var file = File("f.bundle", data, "http://127.0.0.1:9/never");
        // The name has to match the downloader's own scheme, the file name plus the CRC as eight
        // hex digits and ".part", or the leftover would not be taken up.
        System.IO.File.WriteAllBytes(fx.PathOf("f.bundle") + "." + file.crc32.ToString("x8") + ".part", data);
        using var downloader = new FileDownloader(fx.cacheRoot, [file], new DownloadOptions(1, 0, 30));

        downloader.Start();
        Finish(downloader);

        Assert.True(downloader.succeeded);
        Assert.Equal(data, System.IO.File.ReadAllBytes(fx.PathOf("f.bundle")));
        Assert.Empty(fx.Partials());
    }
}
