/*
 * Runs the headless program against module files served by nginx and checks which requests it
 * makes over three starts on one data folder. The first start is killed in the middle of the large
 * file, the second has to finish that file by a range request, and the third must find everything
 * in place. NewerModuleService names the versions and points the program at nginx, whose request
 * list is the evidence for the assertions.
 */
using static Hall.Desktop.Tests.HallData;

namespace Hall.Desktop.Tests;

/// <summary>The module files on a plain static web server (nginx), as a CDN serves them in production.</summary>
public sealed class StaticFileServerTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("hall-nginx-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void ColdStart_DownloadsFromNginx_AKillMidFileResumesByRange_AndASecondStartDownloadsNothing()
    {
        using var service = new NewerModuleService(Path.Combine(_folder, "service"));
        // Each module folder gets its own URL prefix, so a module with key QDGame1 is served under
        // /res/QDGame1/android/.
        using var nginx = new Nginx(Path.Combine(_folder, "nginx"),
            service.moduleFolders.ToDictionary(m => $"/res/{m.Key}/android/", m => m.Value));
        // Set once nginx exists, because its base URL is part of the value.
        service.filesAt = nginx.baseUrl + "/res";
        var data = Path.Combine(_folder, "data");
        var sandbox = Path.Combine(data, "StreamingAssets");

        using (var run = new DesktopRun(data, display: null, "--headless", "--service", service.url))
        {
            // 2 MiB a second: the large file is well under way, far from done.
            Assert.True(DesktopRun.WaitUntil(() => PartialBytes(sandbox) > 1024 * 1024, 60), "large file under way");
            run.Kill();
        }
        // Measured again after the kill, since the download ran on between the last poll and the
        // kill.
        var cut = PartialBytes(sandbox);
        Assert.InRange(cut, 1024 * 1024, NewerModuleService.LargeBytes - 1);

        var resumed = Start(data, service.url);
        Assert.Contains("[QDVersionCheck] OnComplete, bResult:True", resumed);
        // A request without a Range header is listed with "-", so this keeps the resumed ones.
        var large = nginx.requests.Where(r => r.path.Contains("/QDGame1/") && r.range != "-").ToList();
        var range = Assert.Single(large);
        Assert.Equal(206, range.status);
        Assert.StartsWith("bytes=", range.range);
        Assert.Equal(0, PartialBytes(sandbox));
        // Marks where the next start's requests begin in the list.
        var served = nginx.requests.Count;

        var second = Start(data, service.url);
        Assert.Contains("[QDVersionCheck] OnComplete, bResult:True", second);
        Assert.All(Downloaded(second), d => Assert.Equal(0, d.bytes));
        // It asks each module's version file, and nothing else.
        Assert.All(nginx.requests.Skip(served), r => Assert.EndsWith(".version", r.path));
    }

    private static string[] Start(string data, string serviceUrl)
    {
        using var run = new DesktopRun(data, display: null, "--headless", "--frames", "600", "--service", serviceUrl);
        run.WaitForExit(90);
        return run.LastStartLog();
    }
}
