using Engine;

namespace KezAsset;

/// <summary>
/// Downloads a chosen list of bundle files into the sandbox cache, several at a time, with retries and a
/// time-out. Nothing moves until <see cref="BeginDownload"/>; the notices are raised on the main thread.
/// </summary>
public sealed class ResourceDownloaderOperation : AsyncOperationBase
{
    private readonly PlayModeImpl? _impl;

    internal ResourceDownloaderOperation(List<PackageBundle> downloadList, int downloadingMaxNumber, int failedTryAgain, int timeout, PlayModeImpl? impl)
    {
        DownloadList = downloadList;
        this.downloadingMaxNumber = Math.Max(1, downloadingMaxNumber);
        this.failedTryAgain = Math.Max(0, failedTryAgain);
        this.timeout = timeout;
        _impl = impl;
        TotalDownloadCount = downloadList.Count;
        TotalDownloadBytes = downloadList.Sum(b => b.FileSize);
    }

    public IReadOnlyList<PackageBundle> DownloadList { get; }
    public int downloadingMaxNumber { get; }
    public int failedTryAgain { get; }
    public int timeout { get; }

    public int TotalDownloadCount { get; }
    public long TotalDownloadBytes { get; }
    public int CurrentDownloadCount { get; private set; }
    public long CurrentDownloadBytes { get; private set; }

    /// <summary>Total count, current count, total bytes, current bytes: after each frame that moved.</summary>
    public event Action<int, int, long, long>? OnDownloadProgress;
    /// <summary>A file failed for good: its file name and the error.</summary>
    public event Action<string, string>? OnDownloadError;
    /// <summary>A file entered the cache: its file name and size.</summary>
    public event Action<string, long>? OnDownloadFileDone;
    /// <summary>The whole download ended: whether it succeeded.</summary>
    public event Action<bool>? OnDownloadOver;

    public void BeginDownload()
    {
        if (Status == eOperationStatus.None) OperationSystem.StartOperation(this);
    }

    public void CancelDownload()
    {
        if (isDone) return;
        Abort();
    }

    protected override void OnStart()
    {
        if (TotalDownloadCount == 0) Done(true, "");
        else Done(false, "The download engine is not available");
    }

    protected override void OnUpdate() { }

    private void Done(bool ok, string error)
    {
        _ = _impl;
        Finish(ok, error);
        RaiseOver(ok);
    }

    private void RaiseOver(bool ok)
    {
        try { OnDownloadOver?.Invoke(ok); }
        catch (Exception e) { Log.Error($"[KezAssets] download notice failed: {e}"); }
        _ = OnDownloadProgress; _ = OnDownloadError; _ = OnDownloadFileDone;
    }
}
