/*
 * Loads a manifest of over 1 MiB through ManifestLoad, both whole and damaged, and checks after
 * each round that the runtime has left its no-GC region. The latency mode belongs to the process,
 * so a region left open would affect whatever runs next.
 */
using System.Runtime;
using KezAsset;

namespace PackageManager.Tests.Operations;

public class ManifestLoadTests
{
    /// <summary>A manifest file of over 1 MiB, large enough to be read without collections.</summary>
    private static byte[] LargeManifest()
    {
        var m = new PackageManifest { PackageName = "core", PackageVersion = "1.0.0" };
        for (var a = 0; a < 30_000; a++)
            m.AssetList.Add(new PackageAsset { AssetPath = $"Assets/Module/Folder{a / 10}/Asset{a}.png", BundleID = 0 });
        m.BundleList.Add(new PackageBundle { BundleName = "a.bundle", FileHash = "H", GroupName = "core" });
        var bytes = ManifestSerializer.ToBinary(m);
        Assert.True(bytes.Length > 1 << 20);
        return bytes;
    }

    [Fact]
    public void LargeManifests_LoadedSideBySide_BothRead_AndCollectionsResumeAfterwards()
    {
        var bytes = LargeManifest();
        var hash = ManifestSerializer.ComputeHash(bytes);
        // Both loads exist before either is stepped, because the runtime permits one no-GC region
        // at a time and neither load may spoil the other.
        var loads = new[] { new ManifestLoad(bytes, hash), new ManifestLoad(bytes, hash) };
        Assert.All(loads, l => Assert.Equal(30_000, l.Step()!.AssetDic.Count));
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);

        var damaged = bytes[..^1];
        // With the old hash the missing byte is caught by the hash check.
        Assert.Equal("The manifest file hash is not match !", Assert.Throws<ManifestException>(() => new ManifestLoad(damaged, hash).Step()).Message);
        // A hash recomputed over the damaged bytes passes that check, so the parser itself has to
        // notice the end.
        Assert.Equal("The manifest file is truncated !", Assert.Throws<ManifestException>(() => new ManifestLoad(damaged, ManifestSerializer.ComputeHash(damaged)).Step()).Message);
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
    }
}
