using Engine;

namespace KezAsset;

internal static class FileUtility
{
    /// <summary>Writes through a temporary file and a rename, so a crash never leaves half a file.</summary>
    public static void WriteAllBytesAtomic(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }

    public static void WriteAllTextAtomic(string path, string text) =>
        WriteAllBytesAtomic(path, new System.Text.UTF8Encoding(false).GetBytes(text));

    /// <summary>The whole text of a file; null when there is none or it cannot be read (with a warning).</summary>
    public static string? ReadAllText(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[QDMainUtil.File] ReadAllText error:" + e);
            return null;
        }
    }

    public static byte[]? ReadAllBytes(string path)
    {
        try { return File.Exists(path) ? File.ReadAllBytes(path) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Deletes a file when it is there; one that cannot be deleted is logged and left.</summary>
    public static void DeleteIfPresent(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[KezAssets] cannot delete {path}: {e.Message}");
        }
    }
}
