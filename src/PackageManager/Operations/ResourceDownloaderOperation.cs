using System.Globalization;
using Engine;
using KezAsset.Download;

namespace KezAsset;

/// <summary>
/// Downloads a chosen list of bundle files into the sandbox cache, several at a time, with retries and a
/// time-out. Nothing moves until <see cref="BeginDownload"/>; the transfer runs off the main thread and is polled
/// each frame, and every notice is raised on the main thread.
/// </summary>
public sealed class ResourceDownloaderOperation : AsyncOperationBase
{
    private readonly PlayModeImpl _impl;
    private readonly Dictionary<string, PackageBundle> _byPath = [];
    private FileDownloader? _downloader;
    private long _reportedBytes = -1;
    private string _lastError = "";
    private float _startedAt;
    private float _loggedAt;

    /// <summary>Progress is logged at most this often, in seconds of real time.</summary>
    private const float ProgressLogInterval = 1f;

    internal ResourceDownloaderOperation(List<PackageBundle> downloadList, int downloadingMaxNumber, int failedTryAgain, int timeout, PlayModeImpl impl, string label)
    {
        this.label = label;
        DownloadList = downloadList;
        this.downloadingMaxNumber = Math.Max(1, downloadingMaxNumber);
        this.failedTryAgain = Math.Max(0, failedTryAgain);
        this.timeout = Math.Max(1, timeout);
        _impl = impl;
        TotalDownloadCount = downloadList.Count;
        TotalDownloadBytes = downloadList.Sum(b => b.FileSize);
    }

    public IReadOnlyList<PackageBundle> DownloadList { get; }
    /// <summary>What the log lines call this download: its tag, or the package.</summary>
    public string label { get; }
    public int downloadingMaxNumber { get; }
    public int failedTryAgain { get; }
    public int timeout { get; }

    public int TotalDownloadCount { get; }
    public long TotalDownloadBytes { get; }
    public int CurrentDownloadCount { get; private set; }
    public long CurrentDownloadBytes { get; private set; }

    /// <summary>Total count, current count, total bytes, current bytes: after each frame that moved.</summary>
    public event Action<int, int, long, long>? OnDownloadProgress;
    /// <summary>A file failed for good: its file name and the error. The download stops.</summary>
    public event Action<string, string>? OnDownloadError;
    /// <summary>A file entered the cache after its size and CRC were checked: its file name and size.</summary>
    public event Action<string, long>? OnDownloadFileDone;
    /// <summary>The whole download ended: whether it succeeded. The operation's completion follows.</summary>
    public event Action<bool>? OnDownloadOver;

    public void BeginDownload()
    {
        if (Status == eOperationStatus.None) OperationSystem.StartOperation(this);
    }

    public void CancelDownload()
    {
        if (isDone) return;
        _downloader?.Cancel();
        Done(false, "user abort");
    }

    protected override void OnStart()
    {
        if (TotalDownloadCount == 0)
        {
            Done(true, "");
            return;
        }
        var files = new List<DownloadFile>(DownloadList.Count);
        foreach (var b in DownloadList)
        {
            if (!uint.TryParse(b.FileCRC, NumberStyles.None, CultureInfo.InvariantCulture, out var crc))
            {
                Done(false, "Invalid file CRC of bundle : " + b.BundleName);
                return;
            }
            var rel = PackagePaths.CacheRelativePath(b);
            _byPath[rel] = b;
            files.Add(new DownloadFile(rel, _impl.GetUrls(b.FileName, b.GroupName), b.FileSize, crc));
        }
        _downloader = new FileDownloader(PackagePaths.sandboxRoot, files,
            new DownloadOptions(downloadingMaxNumber, failedTryAgain, timeout, KezAssets.breakpointResumeFileSize), World.Require.time);
        _startedAt = _loggedAt = Clock.realtimeSinceStartup;
        _downloader.Start();
        OnUpdate();
    }

    protected override void OnUpdate()
    {
        var d = _downloader;
        if (d == null) return;
        var finished = d.isFinished; // read first: what it reports afterwards is drained below
        Drain(d);
        CurrentDownloadBytes = d.downloadedBytes;
        if (CurrentDownloadBytes != _reportedBytes)
        {
            _reportedBytes = CurrentDownloadBytes;
            SetProgress(TotalDownloadBytes == 0 ? 0f : (float)CurrentDownloadBytes / TotalDownloadBytes);
            Notify(() => OnDownloadProgress?.Invoke(TotalDownloadCount, CurrentDownloadCount, TotalDownloadBytes, CurrentDownloadBytes));
            LogProgress();
        }
        if (!finished || isDone) return;
        Drain(d);
        if (d.succeeded)
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[KezAssets] downloaded {0}: {1} files, {2} bytes in {3:0.0} s",
                label, TotalDownloadCount, TotalDownloadBytes, Clock.realtimeSinceStartup - _startedAt));
        Done(d.succeeded, d.succeeded ? "" : _lastError.Length > 0 ? _lastError : "The download did not finish");
    }

    private void LogProgress()
    {
        var now = Clock.realtimeSinceStartup;
        if (now - _loggedAt < ProgressLogInterval || CurrentDownloadBytes >= TotalDownloadBytes) return;
        _loggedAt = now;
        var elapsed = Math.Max(now - _startedAt, 1e-3f);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[KezAssets] downloading {0}: {1} of {2} bytes ({3:0}%), {4:0.0} MiB/s",
            label, CurrentDownloadBytes, TotalDownloadBytes, 100.0 * CurrentDownloadBytes / TotalDownloadBytes, CurrentDownloadBytes / elapsed / (1024 * 1024)));
    }

    protected override void OnAbort() => _downloader?.Cancel();

    private void Drain(FileDownloader d)
    {
        while (d.TryTakeFileDone(out var file))
        {
            if (!_byPath.TryGetValue(file.relativePath, out var b)) continue;
            CacheSystem.Record(b, PackagePaths.CacheFilePath(b));
            CurrentDownloadCount++;
            Notify(() => OnDownloadFileDone?.Invoke(b.FileName, b.FileSize));
        }
        while (d.TryTakeFileError(out var error))
        {
            var name = _byPath.TryGetValue(error.relativePath, out var b) ? b.FileName : error.relativePath;
            _lastError = $"{name} : {error.error}";
            Notify(() => OnDownloadError?.Invoke(name, error.error));
        }
    }

    private void Done(bool ok, string error)
    {
        if (isDone) return;
        _downloader?.Dispose();
        Notify(() => OnDownloadOver?.Invoke(ok));
        Finish(ok, error);
    }

    private static void Notify(Action notice)
    {
        try { notice(); }
        catch (Exception e) { Log.Error($"[KezAssets] download notice failed: {e}"); }
    }
}
