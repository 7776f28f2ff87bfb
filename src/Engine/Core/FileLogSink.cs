namespace Engine;

/// <summary>Appends log lines to a file, one line each, flushed as written so a crash keeps the tail.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(LogLevel level, string text)
    {
        lock (_gate) _writer.WriteLine($"{DateTime.UtcNow:O} {level}: {text}");
    }

    public void Dispose()
    {
        lock (_gate) _writer.Dispose();
    }
}
