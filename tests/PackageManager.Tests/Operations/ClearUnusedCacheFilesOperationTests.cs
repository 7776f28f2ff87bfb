/*
 * Checks which files of a package's cache folder survive ClearUnusedCacheFilesAsync. A table lays
 * out one file per case with the expected outcome, the operation runs once over all of them, and
 * the case name serves as the assertion message.
 */
using KezAsset;
using PackageManager.Tests.Support;

namespace PackageManager.Tests.Operations;

public sealed class ClearUnusedCacheFilesOperationTests : IDisposable
{
    private readonly PackageWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void ClearUnusedCacheFiles_KeepsOnlyFilesTheManifestNames_AndPartialFilesADownloadCanStillUse()
    {
        _w.BuildIntoBuiltIn();
        var core = _w.Init("core", new HostPlayModeParameters());
        var bundles = core.GetPackageManifest()!.BundleList;
        // A partial file is named after the cached file plus a CRC, which ties it to one exact
        // content of the bundle.
        string Partial(PackageBundle b, string crc) => PackagePaths.CacheFilePath(b) + "." + crc + ".part";
        // The manifest holds the CRC as decimal text while the name wants eight hex digits: 255
        // becomes 000000ff.
        string Crc(PackageBundle b) => uint.Parse(b.FileCRC).ToString("x8");
        var used = PackagePaths.CacheFilePath(bundles[0]);
        var stale = Path.Combine(PackagePaths.CacheFolder("core"), "old.bundle");
        var files = new Dictionary<string, (string path, string text, bool kept)>
        {
            ["cached"] = (used, "x", true),
            ["not in the manifest"] = (stale, "y", false),
            ["resumable"] = (Partial(bundles[1], Crc(bundles[1])), "half", true),
            ["empty"] = (Partial(bundles[2], Crc(bundles[2])), "", false),
            ["for another CRC"] = (Partial(bundles[3], "0badc0de"), "old", false),
            ["of a cached file"] = (Partial(bundles[0], Crc(bundles[0])), "x", false),
            ["of no bundle"] = (stale + ".0badc0de.part", "z", false),
            ["held by a download"] = (Partial(bundles[2], "12345678"), "busy", true),
        };
        Directory.CreateDirectory(PackagePaths.CacheFolder("core"));
        foreach (var (path, text, _) in files.Values) File.WriteAllText(path, text);

        // This name carries a CRC other than the bundle's, like the 0badc0de case that is removed.
        // Only the exclusive handle keeps it, so it must stay open until the operation is done.
        using (new FileStream(files["held by a download"].path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            var op = core.ClearUnusedCacheFilesAsync();
            _w.engine.StepUntil(() => op.isDone);
        }

        foreach (var (what, (path, _, kept)) in files) Assert.True(File.Exists(path) == kept, what);
        core.ClearPackageSandbox();
        Assert.False(Directory.Exists(PackagePaths.SandboxPackageFolder("core")));
    }
}
