using Engine;
using KezAsset;

namespace QDMain;

// Merging module manifests into the default package's manifest, and taking them out again.
public partial class AssetsManager
{
    /// <summary>
    /// Merges <paramref name="pkg"/>'s active manifest into the default package's, in place and sharing the
    /// records, so that its locations resolve through the default package.
    /// </summary>
    public void CombineManifest(ResourcePackage? pkg)
    {
        var main = DefaultPackage;
        if (main == null)
        {
            Log.Error("[AssetsManager] ReloadManifest, main package is null");
            return;
        }
        if (pkg == null || pkg == main) return;
        var m = pkg.GetPackageManifest();
        if (m == null)
        {
            Log.Error("[AssetsManager] CombineManifest, package:" + pkg.PackageName + " manifest is null");
            return;
        }
        Log.Info("[AssetsManager] CombineManifest, package:" + pkg.PackageName);
        var p = main.GetPackageManifest();
        if (p == null) return;

        MergeManifest(p, m);
        _sManifest[pkg.PackageName] = pkg;
    }

    /// <summary>
    /// Takes <paramref name="pkg"/>'s entries out of the default package's manifest. Entries of other modules that
    /// the merge replaced are not restored, and back-references added by the merge stay (they no longer resolve).
    /// </summary>
    public void RemoveModuleManifest(ResourcePackage? pkg)
    {
        if (pkg == null) return;
        var main = DefaultPackage;
        if (main == null)
        {
            Log.Error("[AssetsManager] ReloadManifest, main package is null");
            return;
        }
        if (pkg == main) return;
        Log.Info("[AssetsManager] RemoveModuleManifest:" + pkg.PackageName);
        var m = pkg.GetPackageManifest();
        if (m == null)
        {
            Log.Error("[AssetsManager] RemoveModuleManifest, package:" + pkg.PackageName + " manifest is null");
            return;
        }
        var p = main.GetPackageManifest();
        if (p == null) return;

        TakeOutManifest(p, m);
        _sManifest.Remove(pkg.PackageName);
    }

    private static void FixReferenceIDs(PackageManifest primaryManifest, PackageManifest packageManifest) =>
        PackageManifest.FixReferenceIDs(primaryManifest, primaryManifest, packageManifest.PackageName);

    /// <summary>Merges <paramref name="m"/> into <paramref name="p"/> in place; later keys win.</summary>
    internal static void MergeManifest(PackageManifest p, PackageManifest m)
    {
        p.AssetList ??= [];
        p.BundleList ??= [];
        if (m.AssetList != null) p.AssetList.AddRange(m.AssetList);
        if (m.BundleList != null) p.BundleList.AddRange(m.BundleList);
        MergeMap(m.BundleDic, ref p.BundleDic);
        MergeMap(m.BundleIdDic, ref p.BundleIdDic);
        // Over the whole merged bundle list, so dependencies across modules are recorded as well.
        FixReferenceIDs(p, m);
        MergeMap(m.AssetDic, ref p.AssetDic);
        MergeMap(m.LocationMapping, ref p.LocationMapping);
        MergeMap(m.GuidMapping, ref p.GuidMapping);
        p.CacheGUIDs ??= [];
        if (m.CacheGUIDs != null) p.CacheGUIDs.UnionWith(m.CacheGUIDs);
    }

    /// <summary>
    /// Takes <paramref name="m"/>'s records and keys out of <paramref name="p"/>. Entries of other modules that the
    /// merge replaced are not restored; back-references that the merge added stay (they no longer resolve).
    /// </summary>
    internal static void TakeOutManifest(PackageManifest p, PackageManifest m)
    {
        if (p.AssetList != null && m.AssetList != null) RemoveFirstOccurrences(p.AssetList, m.AssetList);
        if (p.BundleList != null && m.BundleList != null) RemoveFirstOccurrences(p.BundleList, m.BundleList);
        RemoveKeys(p.BundleDic, m.BundleDic);
        RemoveKeys(p.BundleIdDic, m.BundleIdDic);
        RemoveKeys(p.AssetDic, m.AssetDic);
        RemoveKeys(p.LocationMapping, m.LocationMapping);
        RemoveKeys(p.GuidMapping, m.GuidMapping);
        if (p.CacheGUIDs != null && m.CacheGUIDs != null) p.CacheGUIDs.ExceptWith(m.CacheGUIDs);
    }

    private static void MergeMap<TKey, TValue>(Dictionary<TKey, TValue>? from, ref Dictionary<TKey, TValue> into) where TKey : notnull
    {
        // A module without the map leaves the default package's map as it is, missing or not.
        if (from == null) return;
        into ??= [];
        foreach (var key in from.Keys.ToList()) into[key] = from[key];
    }

    private static void RemoveKeys<TKey, TValue>(Dictionary<TKey, TValue>? from, Dictionary<TKey, TValue>? keys) where TKey : notnull
    {
        if (from == null || keys == null) return;
        foreach (var key in keys.Keys) from.Remove(key);
    }

    /// <summary>
    /// For each record of <paramref name="records"/>, removes its first occurrence (the very same object) from
    /// <paramref name="list"/>, in one pass over the list.
    /// </summary>
    private static void RemoveFirstOccurrences<T>(List<T> list, List<T> records) where T : class
    {
        var pending = new Dictionary<T, int>(ReferenceEqualityComparer.Instance);
        foreach (var r in records) pending[r] = pending.GetValueOrDefault(r) + 1;
        list.RemoveAll(x =>
        {
            if (!pending.TryGetValue(x, out var left) || left == 0) return false;
            pending[x] = left - 1;
            return true;
        });
    }
}
