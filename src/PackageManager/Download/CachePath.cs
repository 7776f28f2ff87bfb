namespace KezAsset.Download;

/// <summary>Maps a manifest's relative file path into the cache folder, refusing anything that could land outside it.</summary>
internal static class CachePath
{
    /// <summary>The full path of <paramref name="relativePath"/> under <paramref name="root"/> (a full path ending in a
    /// separator), or null when the path is empty, rooted, names a drive or stream, or has an empty, "." or ".." segment.
    /// Both slash kinds count as separators so a path means the same on every platform.</summary>
    public static string? Resolve(string root, string relativePath)
    {
        if (string.IsNullOrEmpty(relativePath) || relativePath.IndexOfAny(['\0', ':']) >= 0) return null;
        if (Path.IsPathRooted(relativePath)) return null;
        foreach (var segment in relativePath.Split('/', '\\'))
        {
            if (segment is "" or "." or "..") return null;
        }
        var full = Path.GetFullPath(Path.Combine(root, relativePath));
        return full.StartsWith(root, StringComparison.Ordinal) && full.Length > root.Length ? full : null;
    }
}
