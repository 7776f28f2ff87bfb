using System.ComponentModel;
using System.Diagnostics;

namespace Hall.Desktop.Tests;

/// <summary>A small tmpfs mounted on a folder, to fill up; unmounted on dispose. Mounting needs root.</summary>
internal sealed class SmallDisk : IDisposable
{
    private readonly string _path;

    private SmallDisk(string path) => _path = path;

    /// <summary>Mounts the disk, or skips the calling test (a <c>[SkippableFact]</c>) where that cannot be done.</summary>
    public static SmallDisk MountOrSkip(string path, int megabytes)
    {
        var error = Run("mount", "-t", "tmpfs", "-o", $"size={megabytes}m", "tmpfs", path);
        Skip.If(error != null, $"a {megabytes} MiB tmpfs cannot be mounted on {path} here (it needs root): {error}");
        return new SmallDisk(path);
    }

    public void Grow(int megabytes) => Check(Run("mount", "-o", $"remount,size={megabytes}m", _path));

    public void Dispose() => Check(Run("umount", _path));

    private static void Check(string? error)
    {
        if (error != null) throw new InvalidOperationException(error);
    }

    /// <summary>Null when the program succeeded, else what went wrong.</summary>
    private static string? Run(string program, params string[] args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true })!;
            var error = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? null : $"{program} {string.Join(' ', args)} failed: {error.Trim()}";
        }
        catch (Win32Exception e)
        {
            return $"{program} cannot be started: {e.Message}";
        }
    }
}
