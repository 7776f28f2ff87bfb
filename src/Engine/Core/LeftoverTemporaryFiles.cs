using System.Diagnostics;
using System.Globalization;

namespace Engine;

/// <summary>
/// The temporary files of atomic writes, "&lt;file&gt;.&lt;writer's process id&gt;.tmp": a writer killed between writing
/// one and renaming it leaves it behind. Another instance on the same data folder may be writing one right now, so
/// only those of processes that no longer run are removed.
/// </summary>
public static class LeftoverTemporaryFiles
{
    public static string NameFor(string path) => $"{path}.{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}.tmp";

    /// <summary>Deletes the leftovers of dead writers in <paramref name="folder"/> for files matching <paramref name="filePattern"/>.</summary>
    public static void Delete(string folder, string filePattern = "*")
    {
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.EnumerateFiles(folder, filePattern + ".*.tmp"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (!int.TryParse(Path.GetExtension(name).TrimStart('.'), NumberStyles.None, CultureInfo.InvariantCulture, out var pid) || IsRunning(pid)) continue;
            try { File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[Files] cannot delete the leftover temporary file {file}: {e.Message}");
            }
        }
    }

    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
