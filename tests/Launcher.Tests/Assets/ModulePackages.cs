using KezAsset;
using KezAsset.Builder;

namespace Launcher.Tests.Assets;

/// <summary>Builds small real module packages with the package builder.</summary>
internal static class ModulePackages
{
    /// <summary>
    /// Builds <paramref name="module"/> into <paramref name="outRoot"/> from text assets given as path to content,
    /// one bundle per top-level folder, with bundle ids from <paramref name="indexBase"/>.
    /// </summary>
    public static PackageManifest Build(string outRoot, string module, int indexBase, string version = "v1", params (string path, string text)[] assets)
    {
        var src = Path.Combine(outRoot, "..", "src-" + module + "-" + version + "-" + Guid.NewGuid().ToString("N")[..6]);
        foreach (var (path, text) in assets)
        {
            var file = Path.Combine(src, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }
        var bundles = assets.Select(a => a.path.Split('/')[0]).Distinct()
            .Select(folder => new BundleDescription { name = folder + ".bundle", assets = [folder] }).ToList();
        var d = new PackageBuildDescription { packageName = module, version = version, indexBase = indexBase, bundles = bundles };
        return PackageBuilder.Build(d, src, outRoot, TestSupport.PublisherKeys.test).manifest;
    }
}
