namespace KezAsset.Download;

/// <summary>Limits of a <see cref="FileDownloader"/>: files at a time, further attempts after a failed one, the
/// no-progress time-out in seconds, and the size from which an interrupted file is resumed instead of restarted.</summary>
public sealed record DownloadOptions(int maxConcurrent, int retries, int timeoutSeconds, long resumeThreshold = 5_242_880);
