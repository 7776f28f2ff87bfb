/*
 * Wraps a path that must not be null and keeps it as given; the absolute form and the existence
 * check are worked out anew on each call.
 */
using Engine.Java;

namespace JavaSide.Android;

/// <summary>"java.io.File": a path, not opened.</summary>
public sealed class JavaFile
{
    public JavaFile(string? path)
    {
        this.path = path ?? throw new JavaException("java.lang.NullPointerException", "path is null");
    }

    public string path { get; }

    public string getPath() => path;

    public string getAbsolutePath() => Path.GetFullPath(path);

    public bool exists() => File.Exists(path) || Directory.Exists(path);

    public override string ToString() => path;
}
