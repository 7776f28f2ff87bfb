/*
 * Builds an immutable URI text from scheme, authority and path, which FileProvider also uses for
 * its content URIs.
 */
namespace JavaSide.Android;

/// <summary>"android.net.Uri": file and content URIs.</summary>
public sealed class AndroidUri
{
    private readonly string _text;

    public AndroidUri(string scheme, string authority, string path)
    {
        this.scheme = scheme;
        this.authority = authority;
        this.path = path;
        _text = $"{scheme}://{authority}{path}";
    }

    public string scheme { get; }
    public string authority { get; }
    public string path { get; }

    public static AndroidUri fromFile(JavaFile file) => new("file", "", EncodePath(file.getAbsolutePath()));

    public string getScheme() => scheme;
    public string getAuthority() => authority;
    public string getPath() => path;

    public override string ToString() => _text;

    /// <summary>
    /// Escapes each part separately so the slashes survive: "/data/a b.txt" becomes
    /// "/data/a%20b.txt". Backslashes count as separators, and path then holds the escaped form.
    /// </summary>
    internal static string EncodePath(string path) =>
        string.Join('/', path.Replace('\\', '/').Split('/').Select(Uri.EscapeDataString));
}
