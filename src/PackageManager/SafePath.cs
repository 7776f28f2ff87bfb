using System.Buffers;

namespace KezAsset;

/// <summary>
/// The one guard of names that come from manifests and become file paths under the package folders. "/" is the
/// only separator; a backslash, ':' or NUL is refused inside a name, so a path means the same on every platform.
/// </summary>
public static class SafePath
{
    /// <summary>One folder or file name: no separators, not "." or "..".</summary>
    public static bool IsSafeName(string name, bool allowEmpty = false)
    {
        if (name.Length == 0) return allowEmpty;
        return IsSafePart(name);
    }

    /// <summary>A relative path of safe names joined with "/".</summary>
    public static bool IsSafeRelative(string path)
    {
        if (path.Length == 0 || path[0] == '/') return false;
        foreach (var part in path.AsSpan().Split('/'))
            if (!IsSafePart(path.AsSpan()[part])) return false;
        return true;
    }

    private static readonly SearchValues<char> Unsafe = SearchValues.Create("/\\:\0");

    private static bool IsSafePart(ReadOnlySpan<char> name) =>
        name.Length > 0 && !name.SequenceEqual(".") && !name.SequenceEqual("..") && !name.ContainsAny(Unsafe);

    /// <summary>
    /// The full path of <paramref name="relativePath"/> under <paramref name="root"/> (a full path ending in a
    /// separator), or null when the relative path is not safe or would still land outside the root.
    /// </summary>
    public static string? Resolve(string root, string relativePath)
    {
        if (!IsSafeRelative(relativePath)) return null;
        var full = Path.GetFullPath(Path.Combine(root, relativePath));
        return full.StartsWith(root, StringComparison.Ordinal) && full.Length > root.Length ? full : null;
    }
}
