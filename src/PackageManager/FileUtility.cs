using System.Buffers;
using System.IO.Hashing;
using Engine;

namespace KezAsset;

internal static class FileUtility
{
    /// <summary>
    /// Writes through a temporary file and a rename, so a crash never leaves half a file. The temporary file is this
    /// process's own: another instance on the data folder may be writing the same file at the same moment.
    /// </summary>
    public static void WriteAllBytesAtomic(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var tmp = LeftoverTemporaryFiles.NameFor(path);
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>
    /// Whether opening a file failed because another writer holds it locked, in this process or another: a cached
    /// file is held so only from its download's rename until that download lets go of it. Unix reports the lock as the
    /// raw EWOULDBLOCK (11); Windows as a sharing or lock violation (32, 33).
    /// </summary>
    public static bool IsHeldByAnother(IOException ex) => (ex.HResult & 0xFFFF) is 32 or 33 || ex.HResult == 11;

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

    /// <summary>The CRC-32 of the rest of <paramref name="stream"/>, in large reads: the hash's own stream reading takes small ones and runs at a third of the speed.</summary>
    public static uint Crc32Of(Stream stream)
    {
        var crc = new Crc32();
        var buffer = ArrayPool<byte>.Shared.Rent(1 << 20);
        try
        {
            int read;
            while ((read = stream.Read(buffer, 0, buffer.Length)) > 0) crc.Append(buffer.AsSpan(0, read));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        return crc.GetCurrentHashAsUInt32();
    }
}
