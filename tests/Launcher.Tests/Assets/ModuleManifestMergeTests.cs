/*
 * Checks how AssetsManager.MergeManifest adds a module's manifest to the default package and how
 * TakeOutManifest removes it again. Throughout, p is the default package and a, b or m a module. A
 * manifest keeps lists of records beside maps keyed by path, id, location and hash; the lists
 * gather duplicates, while a map holds one entry per key. Many of the checks turn on that
 * difference: a removal drops keys without bringing back what they held before. Most manifests
 * come from the real builder, with bundle ids spaced by 100 to keep modules apart.
 */
using KezAsset;
using QDMain;

namespace Launcher.Tests.Assets;

/// <summary>The manifest side of merging modules into the default package, over builder-made manifests.</summary>
public sealed class ModuleManifestMergeTests : IDisposable
{
    /// <summary>
    /// Packages go into subfolders of this directory, and the helper puts its source folders beside
    /// them, so the one recursive delete in Dispose removes both.
    /// </summary>
    private readonly string _out = Directory.CreateTempSubdirectory("hall-merge-").FullName;

    public void Dispose() => Directory.Delete(_out, true);

    /// <summary>
    /// The index base is where the module's bundle ids start, so a one-bundle module built with 200
    /// has bundle 200. Merged modules need separate bases, as the id map has room for one bundle
    /// per id.
    /// </summary>
    private PackageManifest Build(string module, int indexBase, params (string, string)[] assets) =>
        ModulePackages.Build(Path.Combine(_out, module), module, indexBase, "v1", assets);

    [Fact]
    public void SharedAssetPath_LaterModuleWins_AndRemovingTheEarlierDropsThePath()
    {
        var p = Build("Main", 100, ("main/m.txt", "m"));
        var a = Build("A", 200, ("shared/x.txt", "from a"));
        var b = Build("B", 300, ("shared/x.txt", "from b"));
        const string x = "shared/x.txt";

        // Merge order matters: B comes second, so its record takes the shared path in the map,
        // while both bundles stay reachable under 200 and 300.
        AssetsManager.MergeManifest(p, a);
        AssetsManager.MergeManifest(p, b);
        Assert.Same(b.AssetDic[x], p.AssetDic[x]);
        Assert.Same(b.BundleIdDic[300], p.BundleIdDic[300]);
        Assert.Same(a.BundleIdDic[200], p.BundleIdDic[200]);
        Assert.Same(p.AssetDic[x], p.TryGetAsset(x));

        // Removal goes by key, not by owner. Taking out A drops the path although the map entry
        // was B's by then, so the lookup fails while B's record is still in AssetList.
        AssetsManager.TakeOutManifest(p, a);
        Assert.False(p.AssetDic.ContainsKey(x));
        Assert.Null(p.TryGetAsset(x));
        Assert.Contains(p.AssetList, r => ReferenceEquals(r, b.AssetDic[x]));
        Assert.DoesNotContain(p.AssetList, r => ReferenceEquals(r, a.AssetDic[x]));
        Assert.False(p.BundleIdDic.ContainsKey(200));
        Assert.NotNull(p.TryGetAsset("main/m.txt"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SharedFileHash_RemovingEitherModuleDropsTheIdentity(bool bRemoveFirst)
    {
        // Main has different content, so its hash is its own and must survive whichever module is
        // removed.
        var p = Build("Main", 100, ("main/m.txt", "m"));
        // The same file in the same bundle layout gives the same bundle file, so the same hash.
        var a = Build("A", 200, ("same/s.txt", "same"));
        var b = Build("B", 300, ("same/s.txt", "same"));
        var hash = a.BundleList[0].FileHash;
        // This is the precondition of the test: without equal hashes, the two modules would not
        // share an entry in CacheGUIDs.
        Assert.Equal(hash, b.BundleList[0].FileHash);

        AssetsManager.MergeManifest(p, a);
        AssetsManager.MergeManifest(p, b);
        AssetsManager.TakeOutManifest(p, bRemoveFirst ? a : b);

        // CacheGUIDs holds no count of users, so removing one module drops the shared hash even
        // though the other is still merged.
        Assert.DoesNotContain(hash, p.CacheGUIDs);
        Assert.Contains(p.BundleList[0].FileHash, p.CacheGUIDs);
    }

    [Fact]
    public void MergingTwice_AppendsRecordsAgain_KeepsMaps_AndOneRemovalTakesOneOccurrence()
    {
        var p = Build("Main", 100, ("main/m.txt", "m"));
        // Two top-level folders give two bundles, so A adds two assets and two bundles with each
        // merge.
        var a = Build("A", 200, ("ui/a.txt", "a"), ("cfg/c.txt", "c"));
        AssetsManager.MergeManifest(p, a);
        var maps = (p.AssetDic.Count, p.BundleDic.Count, p.BundleIdDic.Count, p.LocationMapping.Count, p.CacheGUIDs.Count);

        AssetsManager.MergeManifest(p, a);
        // One record from Main plus two from each of two merges makes 5. The maps see the same
        // keys again, so their counts do not change.
        Assert.Equal(1 + 2 * 2, p.AssetList.Count);
        Assert.Equal(1 + 2 * 2, p.BundleList.Count);
        Assert.Equal(maps, (p.AssetDic.Count, p.BundleDic.Count, p.BundleIdDic.Count, p.LocationMapping.Count, p.CacheGUIDs.Count));

        AssetsManager.TakeOutManifest(p, a);
        // One removal takes one occurrence of each record, leaving 1 + 2 = 3. The lists then still
        // hold a full copy of A in its order, but the maps have already lost A's keys.
        Assert.Equal(1 + 2, p.AssetList.Count);
        Assert.Equal(a.AssetList, p.AssetList.Skip(1));
        Assert.Equal(a.BundleList, p.BundleList.Skip(1));
        Assert.Equal(["main/m.txt"], p.AssetDic.Keys);
    }

    [Fact]
    public void ModuleLocation_ReplacesTheSameNameWithOrWithoutExtension()
    {
        // The two modules cross over: Main has a bare "ui/a" and "ui/b.txt", A has "ui/a.txt" and
        // a bare "ui/b". Each asset answers to its full path and to its path without extension, so
        // they compete for "ui/a" and "ui/b".
        var p = Build("Main", 100, ("ui/a", "bare"), ("ui/b.txt", "b"));
        var a = Build("A", 200, ("ui/a.txt", "a"), ("ui/b", "bare"));
        AssetsManager.MergeManifest(p, a);
        Assert.Equal("ui/a.txt", p.TryMappingToAssetPath("ui/a"));
        Assert.Equal("ui/b", p.TryMappingToAssetPath("ui/b"));
        Assert.Equal("ui/b.txt", p.TryMappingToAssetPath("ui/b.txt"));

        // Main's own mappings for "ui/a" and "ui/b" were overwritten by the merge and are not
        // restored, so both now give null. "ui/b.txt" was never contested and stays.
        AssetsManager.TakeOutManifest(p, a);
        Assert.Null(p.TryMappingToAssetPath("ui/a"));
        Assert.Null(p.TryMappingToAssetPath("ui/b"));
        Assert.Equal("ui/b.txt", p.TryMappingToAssetPath("ui/b.txt"));
    }

    [Fact]
    public void ReferenceFix_AddsEachDependentOnce_SkippingItselfAndUnknownIds()
    {
        // Bundle 7 names 3, itself and 99 as dependencies. Only 3 is another known bundle, so d's
        // back references grow from [1] to [1, 7], and b gets none.
        var p = new PackageManifest { PackageName = "Main" };
        var d = new PackageBundle { Index = 3, BundleName = "d.bundle", ReferenceIDs = [1] };
        p.BundleList.Add(d);
        p.BundleIdDic[3] = d;
        var m = new PackageManifest { PackageName = "A" };
        var b = new PackageBundle { Index = 7, BundleName = "b.bundle", DepIDs = [3, 7, 99] };
        m.BundleList.Add(b);
        m.BundleIdDic[7] = b;

        AssetsManager.MergeManifest(p, m);
        Assert.Equal([1, 7], d.ReferenceIDs);
        Assert.Empty(b.ReferenceIDs);

        // Running the fix again over the merged package finds 7 already listed, and the same
        // collection object must remain in place.
        var before = d.ReferenceIDs;
        PackageManifest.FixReferenceIDs(p, p, "A");
        Assert.Same(before, d.ReferenceIDs);
    }

    [Fact]
    public void MergeWithoutDependencyIds_LeavesTheBuiltBackReferences()
    {
        var p = Build("Main", 100, ("main/m.txt", "m"));
        var a = Build("A", 200, ("ui/a.txt", "a"), ("cfg/c.txt", "c"));
        // The back references are captured before the merge and compared by identity, so even a
        // new list with equal content would fail.
        var refs = p.BundleList.Concat(a.BundleList).ToDictionary(x => x, x => x.ReferenceIDs);

        AssetsManager.MergeManifest(p, a);

        Assert.All(p.BundleList, x => Assert.Same(refs[x], x.ReferenceIDs));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ModuleWithoutBundleDictionary_LeavesThatOfTheDefaultPackage(bool bMainHasOne)
    {
        var p = Build("Main", 100, ("main/m.txt", "m"));
        var a = Build("A", 200, ("ui/a.txt", "a"));
        // The map is set to null on the module, and in the second case on the default package too,
        // so neither the merge nor the removal may assume that it exists.
        a.BundleDic = null!;
        if (!bMainHasOne) p.BundleDic = null!;
        var mainDic = p.BundleDic;
        // The keys are copied to an array because the identity check alone would miss entries
        // added to the same dictionary.
        var mainKeys = p.BundleDic?.Keys.ToArray();

        AssetsManager.MergeManifest(p, a);
        Assert.Same(mainDic, p.BundleDic);
        Assert.Equal(mainKeys, p.BundleDic?.Keys.ToArray());
        // The rest still merges, and the removal skips the missing map too.
        Assert.True(p.BundleIdDic.ContainsKey(200));
        AssetsManager.TakeOutManifest(p, a);
        Assert.False(p.BundleIdDic.ContainsKey(200));
        Assert.Same(mainDic, p.BundleDic);
    }
}
