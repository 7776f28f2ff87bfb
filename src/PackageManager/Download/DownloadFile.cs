namespace KezAsset.Download;

/// <summary>One bundle file to fetch: <paramref name="relativePath"/> inside the cache root, its URLs tried in order
/// (main, then fallback), and the size and CRC-32 the finished file must have.</summary>
public sealed record DownloadFile(string relativePath, IReadOnlyList<string> urls, long size, uint crc32);
