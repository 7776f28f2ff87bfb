using System.Diagnostics;

namespace Hall.Desktop.Tests;

/// <summary>A small tmpfs mounted on a folder (the tests run as root), to fill up; unmounted on dispose.</summary>
internal sealed class SmallDisk : IDisposable
{
    private readonly string _path;

    private SmallDisk(string path) => _path = path;

    public static SmallDisk Mount(string path, int megabytes)
    {
        Run("mount", "-t", "tmpfs", "-o", $"size={megabytes}m", "tmpfs", path);
        return new SmallDisk(path);
    }

    public void Grow(int megabytes) => Run("mount", "-o", $"remount,size={megabytes}m", _path);

    public void Dispose() => Run("umount", _path);

    private static void Run(string program, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true })!;
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed (a small disk needs root): {error}");
    }
}
