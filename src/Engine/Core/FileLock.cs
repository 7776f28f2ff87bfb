using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Advisory whole-file locks (flock) that processes on one machine share. Opened without the runtime's own file
/// sharing checks, which lock the same file in their own way.
/// </summary>
internal static class FileLock
{
    public const int Shared = 1, Exclusive = 2, NoWait = 4;
    private const int ReadWrite = 0x2, Create = 0x40, CloseOnExec = 0x80000;

    /// <summary>Opens (creating) the lock file; throws naming the path when that fails.</summary>
    public static int Open(string path)
    {
        var fd = OpenFile(path, ReadWrite | Create | CloseOnExec, 0x1A4);
        if (fd < 0) throw new IOException($"{path}: {Marshal.GetLastPInvokeErrorMessage()}");
        return fd;
    }

    /// <summary>Holds <paramref name="path"/> exclusive, waiting for other holders, until the result is disposed.</summary>
    public static IDisposable HoldExclusive(string path)
    {
        var fd = Open(path);
        if (Flock(fd, Exclusive) != 0)
        {
            var cause = Marshal.GetLastPInvokeErrorMessage();
            Close(fd);
            throw new IOException($"{path}: the lock cannot be taken: {cause}");
        }
        return new Held(fd);
    }

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    public static extern int Flock(int fd, int operation);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    public static extern int Close(int fd);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int OpenFile([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    private sealed class Held(int fd) : IDisposable
    {
        private int _fd = fd;

        public void Dispose()
        {
            if (_fd < 0) return;
            Close(_fd);
            _fd = -1;
        }
    }
}
