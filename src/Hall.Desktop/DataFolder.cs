using Engine;

namespace Hall.Desktop;

/// <summary>The persistent data folder, checked before anything is kept in it.</summary>
public static class DataFolder
{
    public const string LogFileName = "hall.log";

    /// <summary>
    /// Creates the folder when needed, proves that it takes a write, holds its instance lock (<see cref="InstanceLock.held"/>)
    /// for the rest of the run, and opens its log.
    /// Throws <see cref="StartUpException"/> naming the folder and the cause when it cannot be used.
    /// </summary>
    public static FileLogSink Open(string path)
    {
        try
        {
            Directory.CreateDirectory(path);
            var probe = Path.Combine(path, $".write-check-{Environment.ProcessId}");
            try
            {
                using (var stream = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    stream.Write(new byte[4096]);
                    stream.Flush(flushToDisk: true);
                }
            }
            finally
            {
                try { File.Delete(probe); } catch (IOException) { }
            }
            InstanceLock.held = new InstanceLock(path);
            return new FileLogSink(Path.Combine(path, LogFileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartUpException($"the data folder {path} cannot be used: {e.Message}");
        }
    }
}
