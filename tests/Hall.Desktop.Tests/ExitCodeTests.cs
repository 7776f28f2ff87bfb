/*
 * Runs the built program through DesktopRun into situations it cannot or can only partly handle,
 * waits for its exit, then checks the exit code, standard error and in places the log. The cases
 * expect 3 when the start-up fails, 2 when a setting such as the data folder, catalogue or port is
 * unusable, and 0 when the program can carry on. Waiting comes first, so that the output is
 * complete when it is read.
 */
using TestSupport;
using UpdateService;
using WindowTestSupport;

namespace Hall.Desktop.Tests;

/// <summary>How the program ends when it cannot do its job: an exit code of its own and one line that says why.</summary>
public sealed class ExitCodeTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each gets a folder of its own, while the
    /// display is shared through the fixture.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("hall-exit-").FullName;

    /// <summary>
    /// Runs after the test's own using declarations have ended the program, so it no longer holds
    /// files in the folder.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFailedStartUp_Exits3_WithOneLineOfWhy(bool window)
    {
        using var down = new RefusingPort(); // an update service that is not there: every connection refused
        string[] args = ["--frames", "240", "--service", down.baseUrl];
        // The window case passes a display and no --headless; the other removes DISPLAY and asks
        // for headless, so both ways of running must end alike.
        using var run = new DesktopRun(Path.Combine(_folder, "data"), window ? display.name : null, window ? args : ["--headless", .. args]);
        Assert.Equal(3, run.WaitForExit());
        Assert.Contains("[QDVersionCheck] OnComplete, bResult:False", run.LogTexts());
        var why = Assert.Single(StderrLines(run), l => l.StartsWith("Hall.Desktop:", StringComparison.Ordinal));
        // The expected text stops at the opening bracket; the detail after it is left unchecked.
        Assert.StartsWith("Hall.Desktop: start-up failed: the hall could not be brought up to date (the update failure panel is up): [", why);
    }

    [Fact]
    public void AnUnusableDataFolder_Exits2_NamingThePathAndTheCause()
    {
        var file = Path.Combine(_folder, "a-file");
        File.WriteAllText(file, "");
        // A file in its place, and a folder where even root may not write.
        foreach (var (data, cause) in new[] { (file, "already exists"), ("/sys/hall-data", "denied") })
        {
            using var run = new DesktopRun(data, display: null, "--headless", "--frames", "10");
            Assert.Equal(2, run.WaitForExit());
            // No filter here, unlike the other tests: apart from echoed log errors, this line must
            // be all that standard error holds.
            var line = Assert.Single(StderrLines(run));
            Assert.StartsWith($"Hall.Desktop: the data folder {data} cannot be used: ", line);
            Assert.Contains(cause, line);
        }
    }

    [Fact]
    public void ACatalogueThatIsNotValidJson_Exits2_NamingIt()
    {
        var catalog = Path.Combine(_folder, "catalog.json");
        // The array and the object are left open, so parsing fails at the end of the text.
        File.WriteAllText(catalog, "{\"modules\": [");
        using var run = new DesktopRun(Path.Combine(_folder, "data"), display: null, "--headless", "--frames", "10", "--catalog", catalog);
        Assert.Equal(2, run.WaitForExit());
        Assert.StartsWith($"Hall.Desktop: the update catalogue {catalog} cannot be used: Update catalogue '{catalog}' is not valid JSON",
            Assert.Single(StderrLines(run), l => l.StartsWith("Hall.Desktop:", StringComparison.Ordinal)));
    }

    [Fact]
    public void APortTakenByAnotherServer_Exits2_NamingThePortAndTheOption()
    {
        // Answers each request with a 404 page, so the port is occupied and responds, but not as
        // an update service would.
        using var stranger = new LoopbackHttpServer(_ => (404, "<html>not here</html>"));
        var port = new Uri(stranger.baseUrl).Port;
        using var run = new DesktopRun(Path.Combine(_folder, "data"), display: null, "--headless", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // There is no --frames limit, so a program that wrongly kept running would end in a
        // TimeoutException after 20 seconds.
        Assert.Equal(2, run.WaitForExit(20));
        var line = Assert.Single(StderrLines(run), l => l.StartsWith("Hall.Desktop:", StringComparison.Ordinal));
        Assert.StartsWith($"Hall.Desktop: port {port} is taken by something that is not the hall's update service (", line);
        Assert.EndsWith("choose another with --port N (0 takes a free one)", line);
    }

    [Fact]
    public async Task APortTakenByAnotherHallsService_IsShared()
    {
        // Loads the catalogue that lies beside the built program, so the other service offers the
        // hall's real content.
        var catalog = UpdateCatalog.Load(Path.Combine(Path.GetDirectoryName(DesktopRun.ProgramPath)!, "ServiceContent", "catalog.json"));
        // Declared before the run and therefore disposed after it, which keeps the service up for
        // as long as the program needs it.
        await using var other = await UpdateServer.StartAsync(catalog);
        var port = new Uri(other.BaseUrl).Port;
        using var run = new DesktopRun(Path.Combine(_folder, "data"), display: null, "--headless", "--frames", "300", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(0, run.WaitForExit());
        var log = run.LogTexts();
        Assert.Contains($"[Hall] port {port} is taken by another hall's update service; using it", log);
        Assert.Contains("[QDLobby] Open, games:QDGame1", log);
    }

    [Fact]
    public void ALogThatCannotBeWritten_NeverBringsTheProgramDown()
    {
        var data = Path.Combine(_folder, "data");
        Directory.CreateDirectory(data);
        // The link must exist before the program starts, hence the folder created by hand.
        File.CreateSymbolicLink(Path.Combine(data, "hall.log"), "/dev/full"); // every write fails: no space left
        using var run = new DesktopRun(data, display: null, "--headless", "--frames", "60");
        Assert.Equal(0, run.WaitForExit());
        // Exactly one such line is allowed, however many log lines are lost. The test relies on
        // standard error because reading the log through the link would yield zero bytes without
        // end.
        Assert.Single(StderrLines(run), l => l.StartsWith($"[FileLogSink] {Path.Combine(data, "hall.log")}: log lines are being lost: ", StringComparison.Ordinal));
        Assert.DoesNotContain("Unhandled exception", run.stderr);
    }

    /// <summary>The program's own lines on standard error, without the log's errors echoed there.</summary>
    private static string[] StderrLines(DesktopRun run) =>
        run.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).Where(l => !l.StartsWith("Error: ", StringComparison.Ordinal)).ToArray();
}
