using System.Buffers;
using System.Collections.Concurrent;
using System.IO.Hashing;
using System.Net;
using System.Net.Http.Headers;
using Engine;
using Polly;
using Polly.Retry;

namespace KezAsset.Download;

/// <summary>
/// Downloads bundle files into the cache folder on pool threads; the main thread only polls the snapshot
/// (<see cref="downloadedBytes"/>, <see cref="isFinished"/>, the done and error queues).
/// <list type="bullet">
/// <item>At most <c>maxConcurrent</c> transfers run at once, over one HTTP client shared by every downloader. A
/// transfer's slot is free again as soon as its data is checked: flushing the file to disk and renaming it go on
/// beside the next transfers, and the file counts as done once renamed.</item>
/// <item>Time-out: an attempt must receive at least <see cref="ProgressQuota"/> bytes (or the rest of the file) within
/// every <c>timeoutSeconds</c>, counted from sending the request and restarted each time that much has arrived. So a
/// server that never answers, sends headers and falls silent, or trickles bytes below that rate is cut off. There is
/// no limit on a whole file: a large file on a slow but working line still finishes.</item>
/// <item>A failed attempt is tried again after a wait of <see cref="RetryWaits"/> (from about half a second, doubled
/// each try, with jitter, at most <see cref="MaxRetryDelay"/>; a Retry-After answer within that cap is honoured), each retry
/// logged as a warning. Attempts take the file's URLs in turn; a 404 takes that URL out of the turn. A file fails
/// when its <c>retries</c> further attempts are spent or no URL is left; that yields a
/// <see cref="DownloadFileError"/> and stops the download: nothing new starts, transfers in flight and waits are
/// cancelled, and <see cref="isFinished"/> turns true once every one of them has stopped.</item>
/// <item>Data is written to "&lt;final&gt;.&lt;crc32 as 8 hex digits&gt;.part" beside the final file and renamed onto
/// the final name only once its size and CRC-32 match; a mismatch is a failed attempt. The partial file is opened
/// with <see cref="FileShare.None"/> while in use, so two downloaders, in one process or two, never write one file;
/// the one that waits accepts the final file when it appears whole. Only the holder of that lock renames the
/// partial file or deletes it, and the rename happens before the lock is let go (POSIX rename of an open file), at
/// once after it: until then the final file is held too, and a writer that finds it held waits for it.</item>
/// <item>Files of <c>resumeThreshold</c> bytes and more continue their partial file with a range request; smaller
/// ones start over, and their partial file is deleted after an attempt that did not finish, as is an empty one. A
/// partial file of the whole size is checked and used. A partial file longer than the file, or named for another
/// CRC (an older manifest), is discarded.</item>
/// </list>
/// Every timing decision reads the given <see cref="TimeProvider"/>. The dispatch and each file count as the
/// current world's tracked work, a file's waits between attempts excepted (<see cref="WorkClock"/>).
/// </summary>
public sealed class FileDownloader : IDisposable
{
    /// <summary>Bytes an attempt must receive within each time-out span to count as making progress.</summary>
    public const int ProgressQuota = 64 * 1024;

    public static readonly TimeSpan MaxRetryDelay = RetryWaits.Max;

    const int BufferSize = 256 * 1024;
    static readonly TimeSpan LockPollInterval = TimeSpan.FromMilliseconds(100);

    static readonly HttpClient _client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    readonly IReadOnlyList<DownloadFile> _files;
    readonly DownloadOptions _options;
    readonly TimeProvider _time;
    readonly Engine.World? _world = Engine.World.Current;
    readonly TimeSpan _timeout;
    readonly Job[] _jobs;
    readonly CancellationTokenSource _stop = new();
    readonly SemaphoreSlim _slots;
    // The dispatch's tracking, paused while it waits for a slot; whoever frees one resumes it. Null once it ended.
    readonly object _dispatchGate = new();
    WorkClock? _dispatchClock;
    readonly ConcurrentQueue<DownloadFileError> _errors = new();
    readonly ConcurrentQueue<DownloadFile> _done = new();
    readonly ConcurrentDictionary<string, string[]> _partFiles = new();
    int _state; // 0 idle, 1 started, 2 cancelled before start
    int _running;
    long _downloadedBytes;
    int _completedCount;
    volatile bool _bFinished;
    volatile bool _bFailed;

    public FileDownloader(string cacheRoot, IReadOnlyList<DownloadFile> files, DownloadOptions options, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(files);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.maxConcurrent, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(options.retries);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.timeoutSeconds, 1);
        var root = Path.GetFullPath(cacheRoot);
        if (!Path.EndsInDirectorySeparator(root)) root += Path.DirectorySeparatorChar;
        _files = files;
        _options = options;
        _time = time ?? TimeProvider.System;
        _timeout = TimeSpan.FromSeconds(options.timeoutSeconds);
        _slots = new SemaphoreSlim(options.maxConcurrent);
        _jobs = files.Select(f => new Job(f, f.size >= 0 ? SafePath.Resolve(root, f.relativePath) : null)).ToArray();
        totalBytes = files.Sum(f => Math.Max(0, f.size));
    }

    public long totalBytes { get; }
    public long downloadedBytes => Interlocked.Read(ref _downloadedBytes);
    public int totalCount => _files.Count;
    public int completedCount => Volatile.Read(ref _completedCount);
    public bool isFinished => _bFinished;
    public bool succeeded => _bFinished && !_bFailed && completedCount == totalCount;

    /// <summary>Begins the transfers. A file whose path would leave the cache folder (or whose size is negative) is
    /// reported as a file error and nothing at all is downloaded. Later calls do nothing.</summary>
    public void Start()
    {
        if (Interlocked.CompareExchange(ref _state, 1, 0) != 0) return;
        var rejected = _jobs.Where(j => j.target == null).ToList();
        if (rejected.Count > 0)
        {
            foreach (var job in rejected)
            {
                var reason = job.file.size < 0 ? "invalid size " + job.file.size : "path leaves the cache folder";
                _errors.Enqueue(new DownloadFileError(job.file.relativePath, job.file.urls.FirstOrDefault() ?? "", reason));
            }
            _bFailed = true;
            _bFinished = true;
            return;
        }
        if (_jobs.Length == 0)
        {
            _bFinished = true;
            return;
        }
        _running = 1;
        // Counted by the world, so a stepped host waits for the transfers rather than racing them.
        _dispatchClock = new WorkClock(_world, _time);
        _dispatchClock.Resume();
        _ = Task.Run(DispatchAsync);
    }

    /// <summary>Stops the download; <see cref="isFinished"/> turns true once the transfers in flight have stopped.
    /// Large partial files are kept for a later resume.</summary>
    public void Cancel()
    {
        _stop.Cancel();
        if (Interlocked.CompareExchange(ref _state, 2, 0) == 0) _bFinished = true;
    }

    public bool TryTakeFileError(out DownloadFileError error) => _errors.TryDequeue(out error!);

    public bool TryTakeFileDone(out DownloadFile file) => _done.TryDequeue(out file!);

    public void Dispose() => Cancel();

    /// <summary>Starts the files in their order, each once a slot is free; stops starting them on a stop.</summary>
    async Task DispatchAsync()
    {
        try
        {
            foreach (var job in _jobs)
            {
                Slot slot;
                try { slot = await TakeSlotAsync().ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
                Interlocked.Increment(ref _running);
                var clock = new WorkClock(_world, _time);
                clock.Resume();
                _ = Task.Run(() => RunFileAsync(job, slot, clock));
            }
        }
        finally
        {
            if (Interlocked.Decrement(ref _running) == 0) _bFinished = true;
            lock (_dispatchGate)
            {
                _dispatchClock!.Dispose();
                _dispatchClock = null;
            }
        }
    }

    /// <summary>
    /// A free slot for the next file. While none is free the dispatch is not tracked: the slots' holders may be
    /// waiting between attempts themselves, on the clock a stepped host only moves while nothing tracked runs.
    /// </summary>
    Task<Slot> TakeSlotAsync()
    {
        lock (_dispatchGate)
        {
            var take = Slot.TakeAsync(this, _stop.Token);
            if (!take.IsCompleted) _dispatchClock!.Pause();
            return take;
        }
    }

    /// <summary>Gives a slot back; a dispatch waiting for it counts as tracked from here.</summary>
    void FreeSlot()
    {
        lock (_dispatchGate)
        {
            _dispatchClock?.Resume();
            _slots.Release();
        }
    }

    /// <summary>A file's attempts and their waits, in its slot until its data is checked.</summary>
    async Task RunFileAsync(Job job, Slot slot, WorkClock clock)
    {
        try
        {
            var result = await RunJobAsync(job, slot, clock).ConfigureAwait(false);
            switch (result.kind)
            {
                case eOutcome.Done:
                    _done.Enqueue(job.file);
                    Interlocked.Increment(ref _completedCount);
                    break;
                case eOutcome.Retry:
                case eOutcome.Final:
                    Fail(job, result);
                    break;
            }
        }
        finally
        {
            slot.Release();
            if (Interlocked.Decrement(ref _running) == 0) _bFinished = true;
            clock.Dispose();
        }
    }

    /// <summary>The attempts of one file, with the waits between them on the file's clock.</summary>
    async Task<Outcome> RunJobAsync(Job job, Slot slot, WorkClock clock)
    {
        var attempts = 1 + _options.retries;
        var pipeline = new ResiliencePipelineBuilder<Outcome> { TimeProvider = clock }
            .AddRetry(new RetryStrategyOptions<Outcome>
            {
                MaxRetryAttempts = Math.Max(1, _options.retries),
                MaxDelay = MaxRetryDelay,
                ShouldHandle = args => ValueTask.FromResult(_options.retries > 0 && args.Outcome.Result is { kind: eOutcome.Retry } && job.HasLiveUrl()),
                DelayGenerator = args => ValueTask.FromResult<TimeSpan?>(args.Outcome.Result.retryAfter is { } wait
                    ? RetryWaits.Capped(wait)
                    : RetryWaits.After(args.AttemptNumber)),
                OnRetry = args =>
                {
                    var failed = args.Outcome.Result;
                    Log.Warning($"[KezAssets] download of {job.file.relativePath} failed (attempt {args.AttemptNumber + 1} of {attempts}): {failed.error}; trying again in {args.RetryDelay.TotalSeconds:0.0} s");
                    return ValueTask.CompletedTask;
                },
            })
            .Build();
        try
        {
            return await pipeline.ExecuteAsync(async _ => await RunAttemptAsync(job, slot).ConfigureAwait(false), _stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
            return Outcome.Cancelled;
        }
    }

    void Fail(Job job, Outcome result)
    {
        _bFailed = true;
        _errors.Enqueue(new DownloadFileError(job.file.relativePath, result.url, result.error));
        _stop.Cancel();
    }

    /// <summary>Counts the bytes a job's file holds right now into <see cref="downloadedBytes"/>.</summary>
    void SetProgress(Job job, long bytes)
    {
        Interlocked.Add(ref _downloadedBytes, bytes - job.counted);
        job.counted = bytes;
    }

    async Task<Outcome> RunAttemptAsync(Job job, Slot slot)
    {
        var file = job.file;
        var target = job.target!;
        var partial = target + "." + file.crc32.ToString("x8") + ".part";
        var url = job.NextUrl();
        var stop = _stop.Token;
        try
        {
            if (url == null) return Outcome.Final("", "no download URL");
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            await slot.HoldAsync(stop).ConfigureAwait(false);
            if (job.attempts++ == 0) DiscardOtherPartials(target, partial);
            await using var lockResult = await LockPartialAsync(job, target, partial, stop).ConfigureAwait(false);
            if (lockResult.stream is not { } stream) return lockResult.outcome.WithUrl(url);
            if (await IsWholeOnceLetGoAsync(target, file, stop).ConfigureAwait(false))
            {
                File.Delete(partial);
                SetProgress(job, file.size);
                return Outcome.Done;
            }
            var outcome = Outcome.Cancelled;
            try
            {
                outcome = await TransferAsync(job, url, target, partial, stream, slot, stop).ConfigureAwait(false);
                return outcome;
            }
            finally
            {
                if (outcome.kind != eOutcome.Done) DropUnresumable(stream, partial, job.file);
            }
        }
        catch (Exception) when (stop.IsCancellationRequested)
        {
            return Outcome.Cancelled;
        }
        catch (Exception ex)
        {
            return Outcome.Retry(url ?? "", ex.Message);
        }
    }

    async Task<Outcome> TransferAsync(Job job, string url, string target, string partial, FileStream stream, Slot slot, CancellationToken stop)
    {
        var file = job.file;
        var crc = new Crc32();
        var have = stream.Length;
        // A small file starts over, unless the partial file is whole already (a kill just before the rename).
        if (have > file.size || (have > 0 && have < file.size && file.size < _options.resumeThreshold)) have = Truncate(stream, crc);
        if (have > 0)
        {
            await HashPrefixAsync(stream, have, crc, stop).ConfigureAwait(false);
            if (have == file.size)
            {
                if (crc.GetCurrentHashAsUInt32() == file.crc32) return await CommitAsync(job, stream, partial, target, slot).ConfigureAwait(false);
                have = Truncate(stream, crc);
            }
        }
        SetProgress(job, have);

        using var noProgress = new CancellationTokenSource(_timeout, _time);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(stop, noProgress.Token);
        var token = linked.Token;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            if (have > 0) request.Headers.Range = new RangeHeaderValue(have, null);
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (response.StatusCode == HttpStatusCode.NotFound)
            {
                job.DropUrl(url);
                return job.HasLiveUrl() ? Outcome.Retry(url, "HTTP 404") : Outcome.Final(url, "HTTP 404");
            }
            if (response.StatusCode == HttpStatusCode.PartialContent && have > 0)
            {
                var range = response.Content.Headers.ContentRange;
                if (range?.From != have || (range.Length is { } total && total != file.size))
                {
                    Truncate(stream, crc);
                    SetProgress(job, 0);
                    return Outcome.Retry(url, "range answer does not continue the partial file");
                }
            }
            else if (response.StatusCode == HttpStatusCode.OK)
            {
                // A full answer to a range request: start over, never append.
                if (have > 0) have = Truncate(stream, crc);
                SetProgress(job, 0);
            }
            else
            {
                return Outcome.Retry(url, "HTTP " + status) with { retryAfter = RetryAfter(response.Headers.RetryAfter) };
            }

            stream.Position = have;
            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
            var early = new EarlyFlush(stream, have);
            try
            {
                var windowStart = have;
                while (true)
                {
                    var read = await body.ReadAsync(buffer.AsMemory(0, BufferSize), token).ConfigureAwait(false);
                    if (read == 0) break;
                    if (have + read > file.size)
                    {
                        Truncate(stream, crc);
                        SetProgress(job, 0);
                        return Outcome.Retry(url, $"size mismatch: more than {file.size} bytes");
                    }
                    // Into the page cache: written here rather than handed to another pool thread per chunk.
                    stream.Write(buffer, 0, read);
                    crc.Append(buffer.AsSpan(0, read));
                    have += read;
                    SetProgress(job, have);
                    early.Wrote(have);
                    if (have - windowStart >= Math.Min(ProgressQuota, file.size - windowStart))
                    {
                        noProgress.CancelAfter(_timeout);
                        windowStart = have;
                    }
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
                await early.EndAsync().ConfigureAwait(false);
            }
        }
        catch (Exception) when (noProgress.IsCancellationRequested && !stop.IsCancellationRequested)
        {
            return Outcome.Retry(url, $"timed out: less than {ProgressQuota} bytes in {_options.timeoutSeconds} s");
        }

        if (have != file.size) return Outcome.Retry(url, $"size mismatch: {have} of {file.size} bytes");
        var got = crc.GetCurrentHashAsUInt32();
        if (got != file.crc32)
        {
            Truncate(stream, crc);
            SetProgress(job, 0);
            return Outcome.Retry(url, $"CRC mismatch: {got:x8}, expected {file.crc32:x8}");
        }
        return await CommitAsync(job, stream, partial, target, slot).ConfigureAwait(false);
    }

    async Task<Outcome> CommitAsync(Job job, FileStream stream, string partial, string target, Slot slot)
    {
        slot.Release();
        // On disk before the rename, so a crash never leaves a final name over unwritten data. The flush blocks
        // for as long as the disk takes: on a thread of its own, not one of the pool's.
        // The lock moves with the file onto its final name, where readers (this process's other downloads, another
        // instance's cache check and loads) cannot open it: let go at once.
        await Task.Factory.StartNew(() =>
        {
            stream.Flush(flushToDisk: true);
            File.Move(partial, target, overwrite: true);
            stream.Dispose();
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).ConfigureAwait(false);
        SetProgress(job, job.file.size);
        return Outcome.Done;
    }

    /// <summary>
    /// After an attempt that did not finish: a partial file that no later attempt would continue (empty, or of a
    /// file small enough to start over) is deleted while still held, so none is left behind.
    /// </summary>
    void DropUnresumable(FileStream stream, string partial, DownloadFile file)
    {
        if (stream.Length > 0 && file.size >= _options.resumeThreshold) return;
        try { File.Delete(partial); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    TimeSpan? RetryAfter(RetryConditionHeaderValue? header) =>
        header?.Delta ?? (header?.Date is { } date ? date - _time.GetUtcNow() : null);

    static long Truncate(FileStream stream, Crc32 crc)
    {
        stream.SetLength(0);
        crc.Reset();
        return 0;
    }

    static async Task HashPrefixAsync(FileStream stream, long length, Crc32 crc, CancellationToken token)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            stream.Position = 0;
            for (long left = length; left > 0;)
            {
                var read = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(BufferSize, left)), token).ConfigureAwait(false);
                if (read == 0) throw new IOException("partial file shrank while read");
                crc.Append(buffer.AsSpan(0, read));
                left -= read;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Whether the final file is there with the expected size and CRC-32 (put there by another writer); null while
    /// that writer still holds it, between its rename and letting go.
    /// </summary>
    static bool? IsWhole(string target, DownloadFile file)
    {
        var info = new FileInfo(target);
        if (!info.Exists || info.Length != file.size) return false;
        try
        {
            using var stream = new FileStream(target, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, BufferSize);
            return FileUtility.Crc32Of(stream) == file.crc32;
        }
        catch (IOException ex) when (FileUtility.IsHeldByAnother(ex))
        {
            return null;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>
    /// <see cref="IsWhole"/>, waiting (at most a time-out span) for a writer that has just put the file in place to let
    /// go of it: taken for not whole, the file would be downloaded again and renamed over the one that writer's
    /// process is about to load.
    /// </summary>
    async Task<bool> IsWholeOnceLetGoAsync(string target, DownloadFile file, CancellationToken stop)
    {
        var since = _time.GetTimestamp();
        while (true)
        {
            if (IsWhole(target, file) is { } whole) return whole;
            if (_time.GetElapsedTime(since) >= _timeout) return false;
            await Task.Delay(LockPollInterval, _time, stop).ConfigureAwait(false);
        }
    }

    /// <summary>Deletes partial files of this final name left for another CRC by an older manifest; ones that another
    /// writer holds are left alone. Each folder is listed once per downloader.</summary>
    void DiscardOtherPartials(string target, string partial)
    {
        var directory = Path.GetDirectoryName(target)!;
        var present = _partFiles.GetOrAdd(directory, d => Directory.GetFiles(d, "*.part"));
        var prefix = Path.GetFileName(target) + ".";
        foreach (var path in present)
        {
            var name = Path.GetFileName(path);
            if (path == partial || name.Length != prefix.Length + 13 || !name.StartsWith(prefix, StringComparison.Ordinal)) continue;
            if (!uint.TryParse(name.AsSpan(prefix.Length, 8), System.Globalization.NumberStyles.AllowHexSpecifier, null, out _)) continue;
            try
            {
                using var held = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
                File.Delete(path);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Opens the partial file for this attempt alone. While another writer holds it, waits, and accepts the
    /// final file once that writer has put it in place; gives up when the other's partial file stops growing for a
    /// whole time-out span.</summary>
    async Task<LockResult> LockPartialAsync(Job job, string target, string partial, CancellationToken stop)
    {
        var lastLength = -1L;
        var since = _time.GetTimestamp();
        while (true)
        {
            try
            {
                return new LockResult(new FileStream(partial, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1), default);
            }
            catch (IOException ex) when (FileUtility.IsHeldByAnother(ex))
            {
            }
            if (IsWhole(target, job.file) == true)
            {
                SetProgress(job, job.file.size);
                return new LockResult(null, Outcome.Done);
            }
            var info = new FileInfo(partial);
            var length = info.Exists ? info.Length : 0;
            if (length != lastLength)
            {
                lastLength = length;
                since = _time.GetTimestamp();
            }
            else if (_time.GetElapsedTime(since) >= _timeout)
            {
                return new LockResult(null, Outcome.Retry("", $"timed out: another writer made no progress in {_options.timeoutSeconds} s"));
            }
            await Task.Delay(LockPollInterval, _time, stop).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// A file's transfer slot: given back when its data is checked, or when the file is done with; taken again by an
    /// attempt after a failed flush or rename.
    /// </summary>
    sealed class Slot
    {
        readonly FileDownloader _owner;
        int _held;

        Slot(FileDownloader owner)
        {
            _owner = owner;
            _held = 1;
        }

        public static async Task<Slot> TakeAsync(FileDownloader owner, CancellationToken stop)
        {
            await owner._slots.WaitAsync(stop).ConfigureAwait(false);
            return new Slot(owner);
        }

        public async Task HoldAsync(CancellationToken stop)
        {
            if (Volatile.Read(ref _held) == 1) return;
            await _owner._slots.WaitAsync(stop).ConfigureAwait(false);
            Volatile.Write(ref _held, 1);
        }

        public void Release()
        {
            if (Interlocked.Exchange(ref _held, 0) == 1) _owner.FreeSlot();
        }
    }

    /// <summary>
    /// Flushes a file to disk while its data still arrives, a chunk at a time, so that the flush before the rename
    /// has only the rest to write. Its failures are left to that last flush to report.
    /// </summary>
    sealed class EarlyFlush(FileStream stream, long from)
    {
        const long Chunk = 8 * 1024 * 1024;
        long _flushedTo = from;
        Task _flush = Task.CompletedTask;

        public void Wrote(long have)
        {
            if (have - _flushedTo < Chunk || !_flush.IsCompleted) return;
            _flushedTo = have;
            var handle = stream.SafeFileHandle;
            _flush = Task.Factory.StartNew(() => RandomAccess.FlushToDisk(handle), CancellationToken.None,
                TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }

        public async Task EndAsync()
        {
            try { await _flush.ConfigureAwait(false); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
        }
    }

    sealed record LockResult(FileStream? stream, Outcome outcome) : IAsyncDisposable
    {
        public ValueTask DisposeAsync() => stream?.DisposeAsync() ?? ValueTask.CompletedTask;
    }

    enum eOutcome { Done, Retry, Final, Cancelled }

    readonly record struct Outcome(eOutcome kind, string url, string error, TimeSpan? retryAfter = null)
    {
        public static Outcome Done => new(eOutcome.Done, "", "");
        public static Outcome Cancelled => new(eOutcome.Cancelled, "", "");
        public static Outcome Retry(string url, string error) => new(eOutcome.Retry, url, error);
        public static Outcome Final(string url, string error) => new(eOutcome.Final, url, error);
        public Outcome WithUrl(string attemptUrl) => this with { url = attemptUrl };
    }

    /// <summary>A file's progress through its attempts; touched by one worker at a time.</summary>
    sealed class Job(DownloadFile file, string? target)
    {
        public readonly DownloadFile file = file;
        public readonly string? target = target;
        readonly HashSet<string> _dropped = [];
        int _turn;
        public int attempts;
        public long counted;

        public bool HasLiveUrl() => file.urls.Any(u => !_dropped.Contains(u));

        public string? NextUrl()
        {
            for (var i = 0; i < file.urls.Count; i++)
            {
                var url = file.urls[(_turn + i) % file.urls.Count];
                if (_dropped.Contains(url)) continue;
                _turn = (_turn + i + 1) % file.urls.Count;
                return url;
            }
            return null;
        }

        public void DropUrl(string url) => _dropped.Add(url);
    }
}
