using System.Runtime.InteropServices;
using System.Text;

namespace Engine;

/// <summary>
/// Appends log lines to a file that several processes may share: the file is opened for appending, so every write
/// lands at its end whatever the others wrote, and each line goes out in one write, so lines never mix. A line that
/// cannot be written (disk full) is dropped, reported once on standard error; the sink never throws.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private const int WriteOnly = 0x1, Create = 0x40, Append = 0x400, CloseOnExec = 0x80000;
    private const int ReadWriteForOwner = 0x1A4; // 0644

    private readonly object _gate = new();
    private readonly TimeProvider _time;
    private int _fd;
    private bool _failing;

    /// <summary>Opens (or creates) the file; throws <see cref="IOException"/> when it cannot be opened.</summary>
    public FileLogSink(string path, TimeProvider? time = null)
    {
        this.path = Path.GetFullPath(path);
        _time = time ?? TimeProvider.System;
        Directory.CreateDirectory(Path.GetDirectoryName(this.path)!);
        _fd = Open(this.path, WriteOnly | Create | Append | CloseOnExec, ReadWriteForOwner);
        if (_fd < 0) throw new IOException($"{this.path}: {Marshal.GetLastPInvokeErrorMessage()}");
    }

    public string path { get; }

    public void Write(LogLevel level, string text)
    {
        var line = Encoding.UTF8.GetBytes($"{_time.GetUtcNow().UtcDateTime:O} {level}: {text}\n");
        lock (_gate)
        {
            if (_fd < 0) return;
            // Regular files take a whole write unless the disk fills up: then the rest of the line is dropped.
            var written = WriteBytes(_fd, line, line.Length);
            if (written == line.Length) { _failing = false; return; }
            if (_failing) return;
            _failing = true;
            var cause = written < 0 ? Marshal.GetLastPInvokeErrorMessage() : "short write";
            try { Console.Error.WriteLine($"[FileLogSink] {path}: log lines are being lost: {cause}"); }
            catch (IOException) { }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_fd < 0) return;
            CloseFile(_fd);
            _fd = -1;
        }
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "write", SetLastError = true)]
    private static extern nint WriteBytes(int fd, byte[] buffer, nint count);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int CloseFile(int fd);
}
