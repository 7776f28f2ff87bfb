/*
 * Lists a folder's files in a repeatable order and passes each to ManifestParser as a paired asset
 * and bundle record, without opening them.
 */
namespace KezAsset;

/// <summary>The editor simulation's manifest of an unbuilt module folder: each file is an asset in its own bundle.</summary>
internal static class EditorManifest
{
    public static PackageManifest Build(string packageName, string folder)
    {
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException("Asset folder not found : " + folder);
        var m = new PackageManifest { PackageName = packageName, PackageVersion = "Simulate" };
        // Enumeration order is not guaranteed, so the ordinal sort keeps ids the same while the
        // set of files is unchanged.
        var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToList();
        for (var i = 0; i < files.Count; i++)
        {
            ManifestParser.IndexAsset(m, new PackageAsset { AssetPath = files[i], BundleID = i });
            // BundleName stays relative because PlayModeImpl joins it to the asset folder; the
            // second file gets Index 1, equal to its asset's BundleID, and FileHash "sim1".
            ManifestParser.IndexBundle(m, new PackageBundle { Index = i, BundleName = files[i], FileHash = "sim" + i, GroupName = packageName, Tags = [packageName] });
        }
        return m;
    }
}
