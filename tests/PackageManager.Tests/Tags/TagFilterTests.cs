/*
 * Checks tag filtering on two levels: the TagUtil helpers on bundles built in memory, and the
 * downloader of a package whose manifest is written to disk first. The include list is an AND
 * filter, the exclude list drops a bundle that carries the listed tag, and the surviving bundles
 * keep their order.
 */
using KezAsset;
using PackageManager.Tests.Manifest;
using PackageManager.Tests.Support;

namespace PackageManager.Tests.Tags;

public sealed class TagFilterTests : IDisposable
{
    private readonly PackageWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void TagUtil_KeepsOrder_AndDropsUntaggedBundlesForANonEmptyIncludeList()
    {
        var list = new List<PackageBundle>
        {
            new() { BundleName = "x", Tags = [] },
            new() { BundleName = "y", Tags = ["ui"] },
        };
        Assert.Equal(["y"], TagUtil.IncludeAllTags(list, ["ui"]).Select(b => b.BundleName));
        // An empty include list sets no condition, so even the untagged x passes.
        Assert.Equal(["x", "y"], TagUtil.IncludeAllTags(list, []).Select(b => b.BundleName));
        Assert.Equal(["x"], TagUtil.ExcludeTags(list, ["ui"]).Select(b => b.BundleName));
        // The helpers return their result apart from the input, which keeps both bundles.
        Assert.Equal(2, list.Count);
    }

    [Fact]
    public void CreateResourceDownloader_AppliesExcludeThenAndIncludeFilters()
    {
        // Host mode without local files: every bundle carrying the tag is missing.
        var bytes = ManifestBytes.Header(packageVersion: "1").I32(0).I32(4)
            .Bundle(1, "a.bundle", "A", tags: ["core"])
            .Bundle(2, "b.bundle", "B", tags: ["core", "ui"])
            .Bundle(3, "c.bundle", "C", tags: ["core", "ui", "hd"])
            .Bundle(4, "d.bundle", "D", tags: ["game1"]).ToArray();
        var dir = Path.Combine(_w.builtInRoot, "core");
        Directory.CreateDirectory(dir);
        // The manifest, its hash and its version file must exist before Init, and the version 1 in
        // their names matches the header.
        File.WriteAllBytes(Path.Combine(dir, "PackageManifest_core_1.bytes"), bytes);
        File.WriteAllText(Path.Combine(dir, "PackageManifest_core_1.hash"), ManifestSerializer.ComputeHash(bytes));
        File.WriteAllText(Path.Combine(dir, "PackageManifest_core.version"), "1");
        KezAssets.SetDefaultPackage(_w.Init("core", new HostPlayModeParameters()));

        string[] Names(string[]? and, string[]? exclude) =>
            KezAssets.CreateResourceDownloader("core", 10, 3, 180, and, exclude).DownloadList.Select(b => b.BundleName).ToArray();

        // d.bundle stays out of each result because it lacks the requested tag core.
        Assert.Equal(["a.bundle", "b.bundle", "c.bundle"], Names(null, null));
        Assert.Equal(["a.bundle"], Names(null, ["ui"]));
        Assert.Equal(["b.bundle", "c.bundle"], Names(["ui"], null));
        Assert.Equal(["c.bundle"], Names(["ui", "hd"], null));
        // Tag core gives a, b and c; requiring ui leaves b and c; excluding hd drops c.
        Assert.Equal(["b.bundle"], Names(["ui"], ["hd"]));
        Assert.Equal(["a.bundle", "b.bundle", "c.bundle"], Names([], []));
    }
}
