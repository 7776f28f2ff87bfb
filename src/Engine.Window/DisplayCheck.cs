using System.Runtime.InteropServices;

namespace Engine.Window;

/// <summary>
/// Whether an X display answers and can give a window OpenGL (GLX). Opening a window without either kills the
/// process outright, so hosts ask here first and run headless when it says no.
/// A bare X server (a virtual screen) resets when its last client leaves and, while it resets, drops new
/// connections: a check or a window that comes just then is retried for a moment rather than taken for no display.
/// </summary>
public static partial class DisplayCheck
{
    /// <summary>How long a display that drops connections (resetting, or too busy to take them) is given to answer again.</summary>
    public static readonly TimeSpan ResetAllowance = TimeSpan.FromSeconds(5);

    private static readonly TimeSpan RetryInterval = TimeSpan.FromMilliseconds(50);

    // What a connection attempt meets while the server resets (ECONNRESET) or is too busy to accept (EAGAIN, EINTR);
    // no server at all is refused (ECONNREFUSED) or has no socket, and is answered at once.
    private static readonly int[] PassingFailures = [104, 11, 4];

    public static bool IsAvailable(out string reason)
    {
        using var connection = Connect(out reason);
        return connection != null;
    }

    /// <summary>
    /// A connection to the display, held until disposed, or null with the reason. While any client is connected the
    /// server does not reset, so one held across the opening of a window keeps the display up for it.
    /// </summary>
    public static IDisposable? Connect(out string reason)
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            reason = "DISPLAY is not set";
            return null;
        }
        try
        {
            var time = TimeProvider.System;
            var since = time.GetTimestamp();
            while (true)
            {
                var display = XOpenDisplay(name);
                if (display != IntPtr.Zero)
                {
                    if (!XQueryExtension(display, "GLX", out _, out _, out _))
                    {
                        XCloseDisplay(display);
                        reason = $"display {name} has no OpenGL (no GLX extension)";
                        return null;
                    }
                    reason = "";
                    return new Connection(display);
                }
                var error = Marshal.GetLastPInvokeError();
                if (!PassingFailures.Contains(error) || time.GetElapsedTime(since) >= ResetAllowance)
                {
                    reason = $"display {name} does not answer";
                    return null;
                }
                Task.Delay(RetryInterval, time).Wait();
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = $"libX11 is not available ({e.Message})";
            return null;
        }
    }

    private sealed class Connection(IntPtr display) : IDisposable
    {
        private IntPtr _display = display;

        public void Dispose()
        {
            if (_display == IntPtr.Zero) return;
            XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    [LibraryImport("libX11.so.6", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
