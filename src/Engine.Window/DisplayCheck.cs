using System.Runtime.InteropServices;

namespace Engine.Window;

/// <summary>
/// Whether an X display answers. Opening a window without one kills the process outright,
/// so hosts ask here first and run headless when it says no.
/// </summary>
public static partial class DisplayCheck
{
    public static bool IsAvailable(out string reason)
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            reason = "DISPLAY is not set";
            return false;
        }
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                reason = $"display {name} does not answer";
                return false;
            }
            XCloseDisplay(display);
            reason = "";
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = $"libX11 is not available ({e.Message})";
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
