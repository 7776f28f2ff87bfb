using System.Text.RegularExpressions;

namespace Hall.Desktop.Tests;

/// <summary>Two instances of the program on one data folder, as the desktop variant's several windows run.</summary>
public sealed partial class TwoInstancesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("hall-two-").FullName;
    private string data => Path.Combine(_folder, "data");

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void TwoStartedTogether_BothRunTheHall_AndTheLogHoldsEveryLineOfBothWhole()
    {
        using var a = new DesktopRun(data, display: null, "--headless");
        using var b = new DesktopRun(data, display: null, "--headless");
        Assert.True(a.WaitForOutput("[QDLobby] Open", 60), a.Tail());
        Assert.True(b.WaitForOutput("[QDLobby] Open", 60), b.Tail());
        a.Signal(15);
        b.Signal(15);
        Assert.Equal(143, a.WaitForExit(10));
        Assert.Equal(143, b.WaitForExit(10));

        // What each printed is what it logged; the shared file must hold exactly both, line for line.
        var printed = new[] { a, b }.SelectMany(r => r.stdout.Concat(ErrorLines(r))).Order(StringComparer.Ordinal);
        Assert.Equal(printed, FileLines().Order(StringComparer.Ordinal));
    }

    [Fact]
    public void AStartThatNeedsAWipe_PutsItOffWhileAnotherInstanceRuns()
    {
        var sandbox = Path.Combine(data, "StreamingAssets");
        using (var first = new DesktopRun(data, display: null, "--headless"))
        {
            Assert.True(first.WaitForOutput("[QDLobby] Open", 60));
            // As after an update of the app: the sandbox was prepared for an older version.
            var prefs = Path.Combine(data, "preferences.json");
            Assert.True(DesktopRun.WaitUntil(() => File.Exists(prefs), 5));
            File.WriteAllText(prefs, File.ReadAllText(prefs).Replace("\"1.0.0\"", "\"0.9.0\"", StringComparison.Ordinal));
            // The version files are written anew by every update; the wipe would delete them all the same.
            var cached = Directory.GetFiles(sandbox, "*", SearchOption.AllDirectories)
                .ToDictionary(f => f, f => f.EndsWith(".version", StringComparison.Ordinal) ? (DateTime?)null : File.GetLastWriteTimeUtc(f));

            using (var second = new DesktopRun(data, display: null, "--headless"))
            {
                Assert.True(second.WaitForOutput("[QDLobby] Open", 60), second.Tail());
                Assert.Contains($"Warning: [QDMainSetup] CheckAssets, another instance uses {data}, the sandbox wipe is put off to a start without it", second.stdout);
                Assert.All(cached, f => Assert.Equal(f.Value ?? File.GetLastWriteTimeUtc(f.Key), File.GetLastWriteTimeUtc(f.Key)));
                second.Signal(15);
                Assert.Equal(143, second.WaitForExit(10));
            }
            first.Signal(15);
            Assert.Equal(143, first.WaitForExit(10));
        }

        // Alone, the next start does the wipe it was owed.
        using var alone = new DesktopRun(data, display: null, "--headless", "--frames", "300");
        Assert.Equal(0, alone.WaitForExit());
        Assert.Contains("[QDMainSetup] CheckAssets, verInApp:1.0.0, appVer:0.9.0 not equal, need extract", alone.stdout);
        Assert.Contains("[QDLobby] Open, games:QDGame1", alone.stdout);
    }

    /// <summary>The log file's lines as the console shows them: info bare, warnings and errors with their level.</summary>
    private string[] FileLines() =>
        File.ReadAllLines(Path.Combine(data, "hall.log")).Select(l => FileLine().Match(l) is { Success: true } m
            ? (m.Groups[1].Value == "Info" ? m.Groups[2].Value : $"{m.Groups[1].Value}: {m.Groups[2].Value}")
            : l).ToArray();

    /// <summary>The log's error lines, which the console prints on standard error.</summary>
    private static IEnumerable<string> ErrorLines(DesktopRun run) =>
        run.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).Where(l => !l.StartsWith("Hall.Desktop:", StringComparison.Ordinal));

    [GeneratedRegex(@"^\d{4}-\d\d-\d\dT[\d:.]+Z (Info|Warning|Error): (.*)$")]
    private static partial Regex FileLine();
}
