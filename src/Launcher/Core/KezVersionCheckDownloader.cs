using KezAsset;

namespace QDMain;

/// <summary>The package manager's tag downloader as the version check drives it.</summary>
internal sealed class KezVersionCheckDownloader : IVersionCheckDownloader
{
    private readonly ResourceDownloaderOperation _op;

    public KezVersionCheckDownloader(ResourceDownloaderOperation op)
    {
        _op = op;
        _op.OnDownloadOver += bSucceeded => onDownloadOver?.Invoke(_op, bSucceeded);
        _op.OnDownloadError += (file, error) => onDownloadError?.Invoke(file, error);
    }

    public long totalDownloadBytes => _op.TotalDownloadBytes;
    public long currentDownloadBytes => _op.CurrentDownloadBytes;
    public Action<object, bool>? onDownloadOver { get; set; }
    public Action<string, string>? onDownloadError { get; set; }

    public void BeginDownload() => _op.BeginDownload();
    public void CancelDownload() => _op.CancelDownload();
}
