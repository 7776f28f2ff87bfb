using System.Text.Json.Serialization;

namespace KezAsset;

/// <summary>
/// A package's catalogue: its assets and bundles and the lookups built when it is read. Record objects may be
/// shared with other manifests when module manifests are merged.
/// </summary>
public sealed class PackageManifest
{
    public string FileVersion = ManifestDefine.FileVersion;
    public bool EnableAddressable;
    public bool LocationToLower;
    public bool IncludeAssetGUID;
    public int OutputNameStyle = 1;
    public string PackageName = "";
    public string PackageVersion = "";
    public List<PackageAsset> AssetList = [];
    public List<PackageBundle> BundleList = [];

    [JsonIgnore] public Dictionary<string, PackageBundle> BundleDic = [];
    [JsonIgnore] public Dictionary<int, PackageBundle> BundleIdDic = [];
    [JsonIgnore] public Dictionary<string, PackageAsset> AssetDic = [];
    /// <summary>Location (asset path, path without extension, or address) to asset path.</summary>
    [JsonIgnore] public Dictionary<LocationKey, string> LocationMapping = [];
    [JsonIgnore] public Dictionary<string, string> GuidMapping = [];
    /// <summary>Cache identities (file hashes) of the manifest's bundle files.</summary>
    [JsonIgnore] public HashSet<string> CacheGUIDs = [];

    /// <summary>The asset path of a location, or null when the manifest does not know it.</summary>
    public string? TryMappingToAssetPath(string location)
    {
        if (string.IsNullOrEmpty(location)) return null;
        if (LocationToLower) location = location.ToLowerInvariant();
        return LocationMapping.TryGetValue(location, out var path) ? path : null;
    }

    public PackageAsset? TryGetAsset(string location)
    {
        var path = TryMappingToAssetPath(location);
        return path != null && AssetDic.TryGetValue(path, out var asset) ? asset : null;
    }

    public PackageAsset? TryGetAssetByGUID(string guid) =>
        GuidMapping.TryGetValue(guid, out var path) && AssetDic.TryGetValue(path, out var asset) ? asset : null;

    public PackageBundle? GetMainBundle(PackageAsset asset) => BundleIdDic.GetValueOrDefault(asset.BundleID);

    /// <summary>The bundles the asset depends on, skipping ids that no longer resolve and its own bundle.</summary>
    public List<PackageBundle> GetDependencies(PackageAsset asset)
    {
        var result = new List<PackageBundle>(asset.DependIDs.Length);
        foreach (var id in asset.DependIDs)
        {
            if (id == asset.BundleID || !BundleIdDic.TryGetValue(id, out var b) || result.Contains(b)) continue;
            result.Add(b);
        }
        return result;
    }

    /// <summary>The file name of a bundle under an output name style: 1 hash, 4 name_hash; both keep the extension.</summary>
    public static string GetBundleFileName(int nameStyle, string bundleName, string fileHash)
    {
        var ext = GetExtension(bundleName);
        return nameStyle switch
        {
            1 => fileHash + ext,
            4 => bundleName[..^ext.Length] + "_" + fileHash + ext,
            _ => throw new ManifestException($"Invalid name style : {nameStyle}"),
        };
    }

    /// <summary>The extension from the last point on, or empty.</summary>
    public static string GetExtension(string name)
    {
        var dot = name.LastIndexOf('.');
        return dot < 0 ? "" : name[dot..];
    }

    /// <summary>
    /// Records in every bundle which bundles depend on it, from the <see cref="PackageBundle.DepIDs"/> of
    /// <paramref name="packageManifest"/>'s bundles. Running it twice adds nothing.
    /// </summary>
    public static void FixReferenceIDs(PackageManifest primaryManifest, PackageManifest packageManifest, string packname)
    {
        _ = packname;
        var ids = primaryManifest.BundleIdDic;
        if (ids == null || packageManifest.BundleList == null) return;
        foreach (var b in packageManifest.BundleList)
        {
            if (b.DepIDs == null) continue;
            foreach (var id in b.DepIDs)
            {
                if (!ids.TryGetValue(id, out var d) || d == b) continue;
                var refs = d.ReferenceIDs ?? [];
                if (Array.IndexOf(refs, b.Index) >= 0) continue;
                d.ReferenceIDs = [.. refs, b.Index];
            }
        }
    }
}
