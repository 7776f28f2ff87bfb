using QDMain;

namespace Launcher.Tests.Core;

/// <summary>A module downloader whose end the test decides.</summary>
internal sealed class FakeDownloader(long totalBytes) : IVersionCheckDownloader
{
    public long totalDownloadBytes => totalBytes;
    private long _currentDownloadBytes;

    public long currentDownloadBytes
    {
        get => bBegun && progressFault != null ? throw progressFault : _currentDownloadBytes;
        set => _currentDownloadBytes = value;
    }
    public Exception? progressFault { get; init; }
    public Action<object, bool>? onDownloadOver { get; set; }
    public Action<string, string>? onDownloadError { get; set; }
    public bool bBegun { get; private set; }
    public bool bCancelled { get; private set; }

    /// <summary>Set to end the download inside <see cref="BeginDownload"/>, as one with nothing left to fetch may.</summary>
    public bool bFinishOnBegin { get; init; }

    public void BeginDownload()
    {
        bBegun = true;
        if (bFinishOnBegin) Finish(true);
    }
    /// <summary>As the package manager's: a cancelled download ends, unsuccessfully.</summary>
    public void CancelDownload()
    {
        bCancelled = true;
        onDownloadOver?.Invoke(this, false);
    }

    public void Finish(bool bSucceeded)
    {
        currentDownloadBytes = bSucceeded ? totalBytes : currentDownloadBytes;
        onDownloadOver?.Invoke(this, bSucceeded);
    }

    public void FailFile(string file, string error) => onDownloadError?.Invoke(file, error);

    public override string ToString() => "DownloaderOperation(" + (bCancelled ? "Failed" : "Succeed") + ")";
}
