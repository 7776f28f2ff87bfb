using System.Runtime.InteropServices;
using WindowTestSupport;

namespace Engine.Window.Tests;

public sealed class VirtualDisplayTests
{
    // Test classes run side by side in one process (the desktop program's tests do): one class ending must not take
    // away the display another is still opening windows on, or their window opens on a display that is gone.
    [Fact]
    public void AFixtureEnding_LeavesTheDisplayOfOneBesideItAnswering()
    {
        var first = new VirtualDisplay();
        using var second = new VirtualDisplay();
        first.Dispose();
        Assert.True(Answers(second.name), $"display {second.name} of the second fixture is gone with the first ({first.name})");
    }

    private static bool Answers(string name)
    {
        var display = XOpenDisplay(name);
        if (display == IntPtr.Zero) return false;
        XCloseDisplay(display);
        return true;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
