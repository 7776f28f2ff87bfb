namespace KezAsset.Download;

/// <summary>A file that could not be downloaded: the URL of its last attempt and why that attempt failed.</summary>
public sealed record DownloadFileError(string relativePath, string url, string error);
