using System.Runtime.InteropServices;
using static Engine.FileLock;

namespace Engine;

/// <summary>
/// Several instances of the app may run on one data folder. Each running instance holds the folder's lock file
/// shared for as long as it runs; deleting files that another instance may be using takes it exclusive, which
/// succeeds only while no other instance runs.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "hall.lock";

    private int _fd;

    /// <summary>Takes the lock of <paramref name="folder"/> shared (waiting while another instance is alone with it).</summary>
    public InstanceLock(string folder) : this(folder, Shared) { }

    private InstanceLock(string folder, int operation)
    {
        this.folder = Normal(folder);
        _fd = Open(Path.Combine(this.folder, FileName));
        if (operation != 0) Take(operation);
    }

    public string folder { get; }

    /// <summary>The lock this process holds while it runs, if any.</summary>
    public static InstanceLock? held { get; set; }

    /// <summary>
    /// Takes the lock exclusive when no other instance holds it: the scope ends it and the lock is held shared again.
    /// Null while another instance runs on the folder.
    /// </summary>
    public IDisposable? TryAlone()
    {
        if (Flock(_fd, Exclusive | NoWait) == 0) return new Scope(() => Take(Shared));
        // A refused change of a lock may have let the shared hold go: take it again.
        Take(Shared);
        return null;
    }

    /// <summary><see cref="TryAlone()"/> on the lock this process holds for <paramref name="folder"/>, or on one taken for the moment.</summary>
    public static IDisposable? TryAlone(string folder)
    {
        if (held != null && held.folder == Normal(folder)) return held.TryAlone();
        Directory.CreateDirectory(folder);
        var passing = new InstanceLock(folder, 0);
        if (Flock(passing._fd, Exclusive | NoWait) == 0) return new Scope(passing.Dispose);
        passing.Dispose();
        return null;
    }

    public void Dispose()
    {
        if (held == this) held = null;
        if (_fd < 0) return;
        Close(_fd);
        _fd = -1;
    }

    private static string Normal(string folder) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));

    private void Take(int operation)
    {
        if (Flock(_fd, operation) != 0)
            throw new IOException($"{Path.Combine(folder, FileName)}: the lock cannot be taken: {Marshal.GetLastPInvokeErrorMessage()}");
    }

    private sealed class Scope(Action end) : IDisposable
    {
        private Action? _end = end;

        public void Dispose()
        {
            _end?.Invoke();
            _end = null;
        }
    }
}
