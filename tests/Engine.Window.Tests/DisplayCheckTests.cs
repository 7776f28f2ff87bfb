/*
 * Points the DISPLAY variable at a display that cannot be used and checks the reason DisplayCheck
 * gives for refusing it. One test names a display without a server, the other starts an Xvfb
 * without GLX. The variable belongs to the whole process, so Dispose puts the earlier value back.
 */
using System.Diagnostics;

namespace Engine.Window.Tests;

public sealed class DisplayCheckTests : IDisposable
{
    private readonly string? _previousDisplay = Environment.GetEnvironmentVariable("DISPLAY");

    public void Dispose() => Environment.SetEnvironmentVariable("DISPLAY", _previousDisplay);

    [Fact]
    public void ADisplayWithNoServer_IsAnsweredAtOnce_NotWaitedForLikeOneThatResets()
    {
        // Gives a display number from 9000 to 9999, far above those servers usually take.
        Environment.SetEnvironmentVariable("DISPLAY", ":" + (9000 + Environment.ProcessId % 1000));
        var clock = Stopwatch.StartNew();
        Assert.False(DisplayCheck.IsAvailable(out var reason));
        Assert.EndsWith("does not answer", reason);
        Assert.True(clock.Elapsed < DisplayCheck.ResetAllowance, $"took {clock.Elapsed}");
    }

    [Fact]
    public async Task ADisplayWithoutOpenGL_IsRefused_SoTheHostRunsHeadlessRatherThanCrashInTheWindowOpening()
    {
        using var xvfb = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 640x480x24 -nolisten tcp -noreset -extension GLX")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        try
        {
            // With -displayfd 1 the server picks a free number and writes it to standard output
            // once it is ready, so this read also waits for the start.
            var number = await xvfb.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(15), TimeProvider.System);
            Environment.SetEnvironmentVariable("DISPLAY", ":" + number!.Trim());
            Assert.False(DisplayCheck.IsAvailable(out var reason));
            Assert.EndsWith("has no OpenGL (no GLX extension)", reason);
        }
        finally
        {
            // Disposing a Process does not end it, so the server is killed even when a check
            // fails.
            xvfb.Kill();
        }
    }
}
