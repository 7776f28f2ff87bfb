using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace WindowTestSupport;

/// <summary>
/// An X display for window tests: the one in DISPLAY, or a private Xvfb started here (it picks a free
/// display number itself) and stopped on dispose. The native environment is set too, for in-process windows.
/// The server does not reset when its last client leaves: a display check closing its connection, or one test's
/// window closing, would otherwise leave the next window to connect while the server is still resetting, and fail.
/// </summary>
public sealed partial class VirtualDisplay : IDisposable
{
    private readonly Process? _xvfb;
    private readonly ConcurrentQueue<string> _said = new();

    public VirtualDisplay()
    {
        var given = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(given))
        {
            name = given;
            return;
        }
        var start = new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1600x900x24 -nolisten tcp -noreset")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        _xvfb = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        _xvfb.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            _said.Enqueue(e.Data);
            if (_said.Count > 20) _said.TryDequeue(out string? _);
        };
        _xvfb.BeginErrorReadLine();
        var read = _xvfb.StandardOutput.ReadLineAsync();
        if (!read.Wait(TimeSpan.FromSeconds(15)) || string.IsNullOrWhiteSpace(read.Result))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb gave no display number");
        }
        name = ":" + read.Result.Trim();
        Environment.SetEnvironmentVariable("DISPLAY", name);
        setenv("DISPLAY", name, 1);
    }

    /// <summary>The display, as DISPLAY takes it (":99").</summary>
    public string name { get; }

    /// <summary>The display and, for a private one, whether its server still runs and its last words: for a failing test's message.</summary>
    public string Describe()
    {
        if (_xvfb == null) return $"{name} (given)";
        var state = _xvfb.HasExited ? $"exited with {_xvfb.ExitCode}" : "running";
        return $"{name}, Xvfb {state}" + (_said.IsEmpty ? "" : ": " + string.Join(" | ", _said));
    }

    public void Dispose()
    {
        if (_xvfb == null) return;
        try
        {
            if (!_xvfb.HasExited) { _xvfb.Kill(); _xvfb.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
        Environment.SetEnvironmentVariable("DISPLAY", null);
        unsetenv("DISPLAY");
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);
}
