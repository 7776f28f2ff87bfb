namespace QDMain;

/// <summary>The package manager's downloader of one module's files, as the version check drives it.</summary>
public interface IVersionCheckDownloader
{
    long totalDownloadBytes { get; }

    long currentDownloadBytes { get; }

    /// <summary>Called once when the download ends: the finished operation (its text form is logged) and whether it succeeded.</summary>
    Action<object, bool>? onDownloadOver { get; set; }

    /// <summary>Called on a file that failed: file name, error text.</summary>
    Action<string, string>? onDownloadError { get; set; }

    void BeginDownload();

    void CancelDownload();
}
