namespace KezAsset;

/// <summary>
/// Records of the bundle files in the sandbox cache, per package. A file counts as cached once it was recorded
/// (after a checked download) or found with the manifest's size; its CRC is checked again whenever it loads.
/// </summary>
public static class CacheSystem
{
    private static readonly Dictionary<string, Dictionary<string, string>> _records = [];

    public static bool IsCached(PackageBundle b)
    {
        if (_records.TryGetValue(b.PackageName, out var files) && files.ContainsKey(b.CacheGUID)) return true;
        var path = PackagePaths.CacheFilePath(b);
        var info = new FileInfo(path);
        if (!info.Exists || info.Length != b.FileSize) return false;
        Record(b, path);
        return true;
    }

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
