namespace KezAsset;

/// <summary>Checks of names that come from manifests and become file paths under the package folders.</summary>
public static class SafePath
{
    /// <summary>One folder or file name: no separators, not "." or "..".</summary>
    public static bool IsSafeName(string name, bool allowEmpty = false)
    {
        if (name.Length == 0) return allowEmpty;
        return name != "." && name != ".." && name.IndexOfAny(['/', '\\', ':', '\0']) < 0;
    }

    /// <summary>A relative path of safe names joined with "/".</summary>
    public static bool IsSafeRelative(string path)
    {
        if (path.Length == 0 || path[0] == '/') return false;
        foreach (var part in path.Split('/'))
            if (!IsSafeName(part)) return false;
        return true;
    }
}
