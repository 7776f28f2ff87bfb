using System.Diagnostics;
using System.Runtime.InteropServices;

namespace WindowTestSupport;

/// <summary>
/// An X display for window tests: the one in DISPLAY, or a private Xvfb started here (it picks a free
/// display number itself) and stopped on dispose. The native environment is set too, for in-process windows.
/// </summary>
public sealed partial class VirtualDisplay : IDisposable
{
    private readonly Process? _xvfb;

    public VirtualDisplay()
    {
        var given = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(given))
        {
            name = given;
            return;
        }
        var start = new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1600x900x24 -nolisten tcp")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        _xvfb = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        _xvfb.ErrorDataReceived += (_, _) => { };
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
