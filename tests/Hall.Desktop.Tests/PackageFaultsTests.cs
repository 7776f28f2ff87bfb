/*
 * Runs the desktop program as a separate process against a NewerModuleService while something is
 * broken: a cached manifest or bundle, a forged manifest, a full disk, or the program itself
 * killed. Each test has its own temporary folder, with the service's content in "service" and the
 * program's in "data", so successive runs within a test inherit what the earlier ones stored. Most
 * tests run once, do the damage, then call Start again and judge the outcome by the log, the
 * sandbox files and the Range headers the service recorded.
 */
using System.Security.Cryptography;
using System.Text.Json;
using static Hall.Desktop.Tests.HallData;

namespace Hall.Desktop.Tests;

/// <summary>The program started as a user starts it, against a service whose packages or whose data folder have faults.</summary>
public sealed class PackageFaultsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("hall-faults-").FullName;
    private string data => Path.Combine(_folder, "data");
    private string sandbox => Path.Combine(data, "StreamingAssets");
    private string game1Manifests => Path.Combine(sandbox, "QDGame1", "ManifestFiles");

    public void Dispose()
    {
        // A folder that cannot be removed because of an IOException is left behind rather than
        // failing the test; other exception types still surface.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void ADamagedSandboxManifest_IsRepairedInTheSameStart_AndTheNewCodeRuns()
    {
        using var service = new NewerModuleService(Path.Combine(_folder, "service"));
        Succeeds(Start(service.url));
        var manifest = Path.Combine(game1Manifests, $"PackageManifest_QDGame1_{NewerModuleService.Version}.bytes");
        var bytes = File.ReadAllBytes(manifest);
        // Flipping a single bit keeps the length, so only a check of the content can notice the
        // damage.
        bytes[bytes.Length / 2] ^= 0x01;
        File.WriteAllBytes(manifest, bytes);

        var log = Start(service.url);

        Succeeds(log);
        Assert.Contains($"[KezAssets] sandbox manifest of QDGame1 {NewerModuleService.Version} is unusable (The manifest file hash is not match !): removed it with the version file; the package starts from its built-in manifest", log);
        // Local version 1.0.0, although the previous start had installed 1.0.2, shows that this
        // start fell back to the built-in manifest and then updated again.
        Assert.Contains($"[KezModuleLoader] InitModuleFromRemote, module:QDGame1, local ver:1.0.0, remote ver:{NewerModuleService.Version}", log);
        Assert.Contains($"[QDGame1] made, {NewerModuleService.Version}", log);
        Assert.Equal(NewerModuleService.Version, File.ReadAllText(Path.Combine(game1Manifests, "PackageManifest_QDGame1.version")));
    }

    [Theory]
    [InlineData("flipped byte")]
    [InlineData("truncated")]
    public void ADamagedCachedBundle_IsDownloadedAgainInTheSameStart(string damage)
    {
        using var service = new NewerModuleService(Path.Combine(_folder, "service"));
        Succeeds(Start(service.url));
        var large = LargestCachedFile();
        var bytes = File.ReadAllBytes(large);
        // Truncation changes the size, while the flipped bit leaves it alone, so the two cases
        // need a size check and a content check respectively.
        if (damage == "truncated") bytes = bytes[..^1000];
        else bytes[12345] ^= 0x40;
        File.WriteAllBytes(large, bytes);

        var log = Start(service.url);

        Succeeds(log);
        Assert.Contains(log, t => t.StartsWith($"[KezAssets] cached file {Path.GetFileName(large)} of QDGame1 is damaged ("));
        // At least the full 8 MiB must be fetched: repairing only the missing 1000 bytes would not
        // pass.
        Assert.Contains(Downloaded(log), d => d.module == "QDGame1" && d.bytes >= NewerModuleService.LargeBytes);
        // One request comes from the first start and one from the repair.
        Assert.Equal(2, service.largeFileRanges.Count);
    }

    [Fact]
    public void AKillInTheMiddleOfASmallFile_RestartsIt_AndTheVersionIsRecordedOnlyOnceEveryFileIsWhole()
    {
        // At 3 MiB the program is expected to start the file over, whereas the 8 MiB bundle in
        // StateBetweenStartsTests is expected to resume by range.
        const int small = 3 * 1024 * 1024;
        using var service = new NewerModuleService(Path.Combine(_folder, "service"), small) { holdLargeFile = true };
        using (var run = new DesktopRun(data, display: null, "--headless", "--service", service.url))
        {
            // The service records a request before it sends any of the body, so the partial bytes
            // are awaited too; otherwise the kill could come before anything reached the disk.
            Assert.True(DesktopRun.WaitUntil(() => service.largeFileRanges.Count == 1 && PartialBytes(sandbox) > 0, 60));
            Assert.False(File.Exists(Path.Combine(game1Manifests, "PackageManifest_QDGame1.version")));
            run.Kill();
        }
        // This must be cleared before the next start, because its whole-file request would
        // otherwise be held at half again.
        service.holdLargeFile = false;

        Succeeds(Start(service.url));
        // Two nulls mean that both runs asked for the whole file, so the killed run's partial was
        // not continued.
        Assert.Equal([null, null], service.largeFileRanges);
        Assert.Equal(NewerModuleService.Version, File.ReadAllText(Path.Combine(game1Manifests, "PackageManifest_QDGame1.version")));
        Assert.Equal(0, PartialBytes(sandbox));
    }

    [Theory]
    [InlineData("signed by another key")]
    [InlineData("changed after signing")]
    public void AManifestNotSignedByThePublisher_IsRefused_AndNoneOfItsCodeRuns(string forgery)
    {
        using var intruder = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // A null key makes the service sign with the publisher's key, so the second case begins
        // with a valid signature.
        using var service = new NewerModuleService(Path.Combine(_folder, "service"), signingKey: forgery == "signed by another key" ? intruder : null);
        if (forgery == "changed after signing")
        {
            // Same size, an asset renamed, the hash file made to match: the publisher's signature is all that tells.
            var manifest = Path.Combine(service.moduleFolders["QDGame1"], $"PackageManifest_QDGame1_{NewerModuleService.Version}.bytes");
            var signed = File.ReadAllBytes(manifest);
            // Latin-1 maps each byte to one character and back, so the binary parts of the
            // manifest survive the round trip through a string.
            var changed = System.Text.Encoding.Latin1.GetBytes(System.Text.Encoding.Latin1.GetString(signed).Replace("large.bytes", "LARGE.bytes"));
            // If the name were not found, the manifest would stay valid and the test would
            // exercise nothing.
            Assert.NotEqual(signed, changed);
            File.WriteAllBytes(manifest, changed);
            File.WriteAllText(Path.ChangeExtension(manifest, ".hash"), KezAsset.ManifestSerializer.ComputeHash(changed));
        }

        // This run bypasses Start because its exit code and stderr are checked as well as its log.
        using var run = new DesktopRun(data, display: null, "--headless", "--frames", "300", "--service", service.url);
        Assert.Equal(3, run.WaitForExit());
        var log = run.LogTexts();

        Assert.Contains($"[KezModuleLoader] InitModuleFromRemote, update module:QDGame1 manifest fail, status:Failed", log);
        Assert.Contains(log, t => t.Contains($"The manifest file is not signed by the publisher : PackageManifest_QDGame1_{NewerModuleService.Version}.bytes"));
        Assert.Contains("[QDVersionCheck] OnComplete, bResult:False", log);
        Assert.DoesNotContain(log, t => t.StartsWith("[QDGame1]"));
        Assert.Empty(Directory.GetFiles(sandbox, $"*_{NewerModuleService.Version}.*", SearchOption.AllDirectories));
        Assert.Contains("the update failure panel is up", run.stderr);
    }

    [SkippableFact]
    public void ADiskFull_FailsCleanlyNamingThePath_AndTheNextStartWithSpaceResumes()
    {
        Directory.CreateDirectory(data);
        // The 4 MiB disk cannot hold the 8 MiB bundle. Only the data folder is on it, so the
        // service's files take none of its space. It is unmounted when the test method ends,
        // before Dispose deletes the folder around it.
        using var disk = SmallDisk.MountOrSkip(data, megabytes: 4);
        using var service = new NewerModuleService(Path.Combine(_folder, "service"));

        using (var run = new DesktopRun(data, display: null, "--headless", "--frames", "600", "--service", service.url))
        {
            Assert.Equal(3, run.WaitForExit(90));
            var log = run.LogTexts();
            Assert.True(log.Any(t => t.StartsWith("[QDVersionCheck] UpdateModule, file:") && t.Contains("No space left on device") && t.Contains(Path.Combine(sandbox, "QDGame1", "CacheFiles"))),
                string.Join("\n", log.Where(t => t.Contains("space", StringComparison.Ordinal) || t.Contains("UpdateModule", StringComparison.Ordinal))) + "\n" + run.Tail());
            Assert.False(File.Exists(Path.Combine(game1Manifests, "PackageManifest_QDGame1.version")));
        }
        var partial = PartialBytes(sandbox);
        Assert.True(partial > 1024 * 1024, $"partial file of {partial} bytes");

        // Remounting a tmpfs with a new size keeps its files, so the partial download is still
        // there to resume.
        disk.Grow(megabytes: 64);
        Succeeds(Start(service.url));
        // The resumed request must begin at the first missing byte: a partial of 3000000 bytes
        // gives "bytes=3000000-".
        Assert.Equal($"bytes={partial}-", service.largeFileRanges.Last());
    }

    [Fact]
    public void KillsAtTwentyRandomMoments_ThenANormalStart_AlwaysRecover()
    {
        // What a user's earlier sessions stored.
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"), """{"user":{"string":"kept 中文"},"volume":{"float":0.5}}""");
        using var service = new NewerModuleService(Path.Combine(_folder, "service"));
        // The fixed seed repeats the same delays, from 0.2 to just under 3 seconds, on each
        // execution of the test; where a kill lands still depends on the machine's speed.
        var random = new Random(20);
        for (var i = 0; i < 20; i++)
        {
            using var run = new DesktopRun(data, display: null, "--headless", "--service", service.url);
            // From the program's first moments to well into the downloads.
            var seconds = random.Next(200, 3000) / 1000.0;
            // The condition is never true, so this is purely a delay.
            DesktopRun.WaitUntil(() => false, seconds); // a real process runs on the other side
            run.Kill();
        }

        Succeeds(Start(service.url));
        Assert.Empty(Directory.GetFiles(data, "*.part", SearchOption.AllDirectories));
        Assert.Empty(Directory.GetFiles(data, "*.tmp", SearchOption.AllDirectories));
        Assert.Empty(Directory.GetFiles(data, "preferences.json.damaged-*"));
        using var preferences = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "preferences.json")));
        var root = preferences.RootElement;
        Assert.Equal("kept 中文", root.GetProperty("user").GetProperty("string").GetString());
        Assert.Equal(0.5, root.GetProperty("volume").GetProperty("float").GetDouble());
        // APPVER was not in the file written above, so its presence shows that the program has
        // rewritten the file and that the user's values outlived the rewrite.
        Assert.True(root.TryGetProperty("APPVER", out _));
    }

    /// <summary>
    /// The exit code is not checked here, so callers must judge the run by the returned log,
    /// usually through Succeeds.
    /// </summary>
    private string[] Start(string serviceUrl)
    {
        using var run = new DesktopRun(data, display: null, "--headless", "--frames", "300", "--service", serviceUrl);
        run.WaitForExit(90);
        return run.LastStartLog();
    }

    private static void Succeeds(string[] log)
    {
        // Given a string and an array, Contains compares whole entries, so the log text must match
        // exactly; partial matches elsewhere use a predicate.
        Assert.Contains("[QDVersionCheck] OnComplete, bResult:True", log);
        Assert.Contains("[QDLobby] Open, games:QDGame1", log);
    }

    /// <summary>
    /// Call this only after a start has filled the cache: a missing folder throws, and an empty one
    /// yields null.
    /// </summary>
    private string LargestCachedFile() =>
        Directory.GetFiles(Path.Combine(sandbox, "QDGame1", "CacheFiles"), "*", SearchOption.AllDirectories).MaxBy(f => new FileInfo(f).Length)!;
}
