using System.Globalization;
using System.IO.Hashing;
using Engine;

namespace KezAsset;

/// <summary>
/// Records of the bundle files in the sandbox cache, per package. A record means the file's size and CRC were
/// checked: after a download, or by <see cref="Verify"/> when a downloader list is built. A file found with the
/// manifest's size but not yet recorded still counts as cached for loading, which checks its CRC again.
/// </summary>
public static class CacheSystem
{
    private static readonly Dictionary<string, Dictionary<string, string>> _records = [];

    public static bool IsCached(PackageBundle b)
    {
        if (IsRecorded(b)) return true;
        var info = new FileInfo(PackagePaths.CacheFilePath(b));
        return info.Exists && info.Length == b.FileSize;
    }

    /// <summary>
    /// Whether the cached file is whole: recorded, or now checked for size and CRC and recorded. A damaged one is
    /// deleted (with a warning), so the caller downloads it again.
    /// </summary>
    public static bool Verify(PackageBundle b)
    {
        if (IsRecorded(b)) return true;
        var path = PackagePaths.CacheFilePath(b);
        var damage = Damage(b, path);
        if (damage == null)
        {
            Record(b, path);
            return true;
        }
        if (damage.Length > 0)
        {
            Log.Warning($"[KezAssets] cached file {b.FileName} of {b.PackageName} is damaged ({damage}); it is downloaded again");
            Discard(b);
        }
        return false;
    }

    /// <summary>Null for a whole file, empty for none at all (or none yet), else what is wrong with it.</summary>
    private static string? Damage(PackageBundle b, string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.SequentialScan);
            if (stream.Length != b.FileSize) return $"{stream.Length} bytes, expected {b.FileSize}";
            var got = FileUtility.Crc32Of(stream).ToString(CultureInfo.InvariantCulture);
            return got == b.FileCRC ? null : $"CRC {got}, expected {b.FileCRC}";
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return "";
        }
        catch (IOException e) when (FileUtility.IsHeldByAnother(e))
        {
            // Another instance's download is just putting it in place: not damaged, and not to be deleted; this
            // instance's downloader waits for it and takes it once whole.
            Log.Info($"[KezAssets] cached file {b.FileName} of {b.PackageName} is being written by another download; it is awaited");
            return "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private static bool IsRecorded(PackageBundle b) =>
        _records.TryGetValue(b.PackageName, out var files) && files.ContainsKey(b.CacheGUID);

    public static void Record(PackageBundle b, string path)
    {
        if (!_records.TryGetValue(b.PackageName, out var files)) _records[b.PackageName] = files = [];
        files[b.CacheGUID] = path;
    }

    /// <summary>Forgets and deletes a cached file that failed its check.</summary>
    public static void Discard(PackageBundle b)
    {
        if (_records.TryGetValue(b.PackageName, out var files)) files.Remove(b.CacheGUID);
        try { File.Delete(PackagePaths.CacheFilePath(b)); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    public static void ClearPackage(string packageName) => _records.Remove(packageName);

    internal static void ClearAll() => _records.Clear();
}
