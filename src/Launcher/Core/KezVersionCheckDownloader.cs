using KezAsset;

namespace QDMain;

/// <summary>The package manager's tag downloader as the version check drives it.</summary>
internal sealed class KezVersionCheckDownloader : IVersionCheckDownloader
{
    private readonly ResourceDownloaderOperation _op;

    public KezVersionCheckDownloader(ResourceDownloaderOperation op)
    {
        _op = op;
        // The operation's completion, not its download-over notice: only then is its status final.
        _op.completed += _ => onDownloadOver?.Invoke(_op, _op.Status == eOperationStatus.Succeed);
        _op.OnDownloadError += (file, error) => onDownloadError?.Invoke(file, error);
    }

    public long totalDownloadBytes => _op.TotalDownloadBytes;
    public long currentDownloadBytes => _op.CurrentDownloadBytes;
    public Action<object, bool>? onDownloadOver { get; set; }
    public Action<string, string>? onDownloadError { get; set; }

    public void BeginDownload() => _op.BeginDownload();
    public void CancelDownload() => _op.CancelDownload();
}
