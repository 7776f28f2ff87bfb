using Engine.Java;

namespace JavaSide.Android;

/// <summary>
/// "androidx.core.content.FileProvider": content URIs for files inside the one folder the app declares,
/// under the authority the app package declares. Anything else is refused.
/// </summary>
public static class FileProvider
{
    public const string RootName = "hv_files";

    public static AndroidUri getUriForFile(Context? context, string? authority, JavaFile? file)
    {
        if (context == null || file == null) throw new JavaException("java.lang.NullPointerException", "context and file are required");
        if (authority != AndroidDevice.fileProviderAuthority)
            throw new JavaException("java.lang.IllegalArgumentException", "Couldn't find meta-data for provider with authority " + authority);
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(AndroidDevice.fileProviderRoot));
        var full = Path.GetFullPath(file.path);
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new JavaException("java.lang.IllegalArgumentException", "Failed to find configured root that contains " + full);
        var relative = Path.GetRelativePath(root, full);
        return new AndroidUri("content", authority, "/" + RootName + "/" + AndroidUri.EncodePath(relative));
    }
}
