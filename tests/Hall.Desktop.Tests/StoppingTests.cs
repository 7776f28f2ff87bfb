/*
 * Starts the program with and without a window, sends it a signal once the lobby is open, and
 * checks the exit code, the log and the saved preferences. The window cases run on the shared
 * virtual display, and each case has its own data folder.
 */
using System.Diagnostics;
using WindowTestSupport;
using Xunit.Abstractions;

namespace Hall.Desktop.Tests;

/// <summary>SIGINT and SIGTERM end a running hall the way closing its window does, with the shells' exit codes.</summary>
public sealed class StoppingTests(VirtualDisplay display, ITestOutputHelper output) : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("hall-stop-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The expected codes follow the shell convention of 128 plus the signal number: 128 + 2 = 130
    /// and 128 + 15 = 143.
    /// </summary>
    [Theory]
    [InlineData(false, 2, "SIGINT", 130)]
    [InlineData(false, 15, "SIGTERM", 143)]
    [InlineData(true, 2, "SIGINT", 130)]
    [InlineData(true, 15, "SIGTERM", 143)]
    public void ASignal_QuitsTheHallAsClosingItDoes_AndExitsWithItsCode(bool window, int signal, string name, int exitCode)
    {
        var data = Path.Combine(_folder, name + window);
        using var run = window ? new DesktopRun(data, display.name) : new DesktopRun(data, display: null, "--headless");
        // The signal has to wait for the lobby, or it would test stopping during start-up instead.
        Assert.True(run.WaitForLog("[QDLobby] Open", seconds: 60) != null, run.Tail());
        if (window) Assert.Contains(run.LogTexts(), t => t.StartsWith("[WindowHost] window open at", StringComparison.Ordinal));

        var clock = Stopwatch.StartNew();
        run.Signal(signal);
        var exited = run.WaitForExit(10);
        // Compared inside Assert.True so that a failure prints the end of the program's log.
        Assert.True(exited == exitCode, run.Tail());
        output.WriteLine($"{name}, {(window ? "window" : "headless")}: exited {clock.ElapsedMilliseconds} ms after the signal");

        var log = run.LogTexts();
        Assert.Contains($"[Hall] {name}: stopping", log);
        Assert.Contains(log, t => t.StartsWith("[Hall] stopped after", StringComparison.Ordinal));
        Assert.Contains("[QDCoreModule] OnApplicationQuit", log); // the quit callbacks reached the hall's code
        Assert.Contains("\"AOTExtract\"", File.ReadAllText(Path.Combine(data, "preferences.json")));
        Assert.DoesNotContain("Unhandled exception", run.stderr);
    }
}
