/*
 * Checks the manifest parser on bytes from ManifestBytes: rejected files with their exact texts,
 * location lookup, derived bundle fields and the way back through the serializer.
 * ManifestParser.Read takes a whole file in one call, while Step goes on until its callback
 * reports busy, which a constant true turns into one record per call. For large files the stepped
 * result, manifest or error, is the reference that Read has to match.
 */
using KezAsset;

namespace PackageManager.Tests.Manifest;

public class ManifestParserTests
{
    /// <summary>
    /// Assert.Throws accepts this exact exception type only, so an index or overflow error that
    /// escapes the parser fails the test.
    /// </summary>
    private static string Failure(byte[]? bytes) => Assert.Throws<ManifestException>(() => ManifestParser.Read(bytes)).Message;

    /// <summary>
    /// Each row gives a label, the file and the exact text. In the lower-case row the two paths
    /// differ, but both become the location assets/a.png. In the rows that lead out of the folder
    /// the checked name is the derived one: style 4 joins bundle name and hash to
    /// ../../evil_H.bundle, while style 1 uses the hash alone and gives ../x.bundle. The huge count
    /// has no records behind it and must end as a truncated file.
    /// </summary>
    public static TheoryData<string, byte[]?, string> Rejected() => new()
    {
        { "no bytes", null, "Buffer is invalid !" },
        { "empty", [], "Buffer is invalid !" },
        { "bad sign", ManifestBytes.With(ManifestBytes.Header(sign: 0x4B455B), "a.txt"), "The manifest file format is invalid !" },
        { "version 1.5.3", ManifestBytes.With(ManifestBytes.Header("1.5.3"), "a.txt"), "The manifest file version are not compatible : 1.5.3 != 1.5.2" },
        { "addressable and lower", ManifestBytes.With(ManifestBytes.Header(addressable: true, lower: true), "a.txt"), "Addressable not support location to lower !" },
        { "same path twice", ManifestBytes.With(ManifestBytes.Header(), "a.txt", "a.txt"), "AssetPath have existed : a.txt" },
        { "same location in lower case", ManifestBytes.With(ManifestBytes.Header(lower: true), "Assets/A.png", "assets/a.png"), "Location have existed : assets/a.png" },
        { "name style 2", ManifestBytes.With(ManifestBytes.Header(style: 2), "a.txt"), "Invalid name style : 2" },
        { "trailing copy", [.. ManifestBytes.With(ManifestBytes.Header(), "a.txt"), .. ManifestBytes.With(ManifestBytes.Header(), "a.txt")], "The manifest file has trailing data !" },
        { "bundle name leading out", ManifestBytes.Header(style: 4).I32(0).I32(1).Bundle(1, "../../evil.bundle").ToArray(), "Invalid bundle file name : ../../evil_H.bundle" },
        { "hash leading out", ManifestBytes.Header().I32(0).I32(1).Bundle(1, "a.bundle", hash: "../x").ToArray(), "Invalid bundle file name : ../x.bundle" },
        { "group leading out", ManifestBytes.Header().I32(0).I32(1).Bundle(1, "a.bundle", group: "..").ToArray(), "Invalid group name : .." },
        { "same bundle name", ManifestBytes.Header().I32(0).I32(2).Bundle(1, "a.bundle").Bundle(2, "a.bundle", hash: "J").ToArray(), "BundleName have existed : a.bundle" },
        { "same bundle id", ManifestBytes.Header().I32(0).I32(2).Bundle(1, "a.bundle").Bundle(1, "b.bundle", hash: "J").ToArray(), "Bundle index have existed : 1" },
        { "huge count", ManifestBytes.Header().I32(int.MaxValue).ToArray(), "The manifest file is truncated !" },
    };

    [Theory, MemberData(nameof(Rejected))]
    public void Read_DamagedOrHostileFile_FailsWithItsText(string what, byte[]? bytes, string expected)
    {
        Assert.True(Failure(bytes) == expected, $"{what}: got '{Failure(bytes)}'");
    }

    [Fact]
    public void Read_TruncatedAnywhere_Fails()
    {
        var whole = ManifestBytes.With(ManifestBytes.Header(), "a.txt", "b.txt");
        // Takes every proper prefix from one byte up, so cuts also fall inside numbers, length
        // prefixes and the last bundle; the empty file has its own row above.
        for (var n = 1; n < whole.Length; n++)
            Assert.Throws<ManifestException>(() => ManifestParser.Read(whole[..n]));
    }

    [Fact]
    public void Read_DuplicatesOfAddressAndGuid_Fail()
    {
        // The paths differ in both files, so only the shared address, and then the shared GUID,
        // can cause the failure.
        var addr = ManifestBytes.Header(addressable: true).I32(2).Asset("a.txt", address: "x").Asset("b.txt", address: "x").I32(1).Bundle(1, "a.bundle").ToArray();
        Assert.Equal("Location have existed : x", Failure(addr));
        var guid = ManifestBytes.Header(guids: true).I32(2).Asset("a.txt", guid: "g").Asset("b.txt", guid: "g").I32(1).Bundle(1, "a.bundle").ToArray();
        Assert.Equal("AssetGUID have existed : g", Failure(guid));
    }

    [Fact]
    public void LocationToLower_FindsLowerCasedPathWithAndWithoutExtension()
    {
        // With the lower flag the requested location is lower-cased as well, so any casing finds
        // the asset, and the answer keeps the casing stored in the file.
        var m = ManifestParser.Read(ManifestBytes.With(ManifestBytes.Header(lower: true), "Assets/UI/Main.png"));
        Assert.Equal("Assets/UI/Main.png", m.TryMappingToAssetPath("assets/ui/main.png"));
        Assert.Equal("Assets/UI/Main.png", m.TryMappingToAssetPath("assets/ui/main"));
        Assert.Equal("Assets/UI/Main.png", m.TryMappingToAssetPath("Assets/UI/Main.png"));
    }

    [Fact]
    public void TwoAssetsDifferingByExtension_BothLoad_BareNameMapsToFirst()
    {
        var m = ManifestParser.Read(ManifestBytes.With(ManifestBytes.Header(), "a.png", "a.jpg"));
        Assert.Equal("a.png", m.TryMappingToAssetPath("a.png"));
        Assert.Equal("a.jpg", m.TryMappingToAssetPath("a.jpg"));
        // Both files would give the bare name "a"; the first keeps it and the second is skipped
        // without an error.
        Assert.Equal("a.png", m.TryMappingToAssetPath("a"));
        // Without the lower flag the lookup is case-sensitive.
        Assert.Null(m.TryMappingToAssetPath("A.png"));
    }

    /// <summary>
    /// Only the last extension of the file name is dropped to make the bare name: a.b.png answers
    /// to "a.b" but not to "a". A dot in a folder does not count, so v1.2/a has no location "v1".
    /// The request itself is not trimmed, so "a.jpg" and "a." do not find a.png.
    /// </summary>
    public static TheoryData<string[], string, string?> Locations() => new()
    {
        { ["a.png", "a.jpg"], "a", "a.png" },
        { ["a", "a.png"], "a", "a" },
        { ["a.png"], "a.jpg", null },
        { ["a.png"], "a.", null },
        { ["v1.2/a"], "v1", null },
        { ["v1.2/a.png"], "v1.2/a", "v1.2/a.png" },
        { ["x/.png"], "x/", "x/.png" },
        { ["a.b.png"], "a.b", "a.b.png" },
        { ["a.b.png"], "a", null },
    };

    [Theory, MemberData(nameof(Locations))]
    public void Location_ResolvesWholePathsAndNamesWithoutTheFileExtension(string[] paths, string location, string? expected)
    {
        var m = ManifestParser.Read(ManifestBytes.With(ManifestBytes.Header(), paths));
        Assert.Equal(expected, m.TryMappingToAssetPath(location));
        // Whatever bare names were added, a full path must still lead to itself.
        Assert.All(paths, p => Assert.Equal(p, m.TryMappingToAssetPath(p)));
    }

    [Fact]
    public void Location_ThatIsAnEarlierNameWithoutExtension_Fails()
    {
        // A full path or an address may not equal a location that is already taken, even one that
        // is only a bare name: a.png has claimed "a". In the reverse order the file is accepted,
        // because a bare name gives way silently.
        Assert.Equal("Location have existed : a", Failure(ManifestBytes.With(ManifestBytes.Header(), "a.png", "a")));
        var addr = ManifestBytes.Header(addressable: true).I32(2).Asset("a.png").Asset("b.txt", address: "a").I32(1).Bundle(1, "a.bundle").ToArray();
        Assert.Equal("Location have existed : a", Failure(addr));
    }

    [Fact]
    public void Bundle_TakesGroupNameAsPackageName_AndIsIndexedById()
    {
        // The group differs from the header's package name, and id 42 differs from the list
        // position 0, so a mix-up of either pair would show.
        var m = ManifestParser.Read(ManifestBytes.Header(package: "core").I32(0).I32(1).Bundle(42, "x.bundle", group: "game1", refs: [7, 9]).ToArray());
        var b = m.BundleIdDic[42];
        Assert.Equal("game1", b.PackageName);
        Assert.Equal([7, 9], b.ReferenceIDs);
        // The bundle record holds reference ids but no dependency ids, so these stay null after
        // reading.
        Assert.Null(b.DepIDs);
        Assert.Same(b, m.BundleDic["x.bundle"]);
        Assert.Contains("H", m.CacheGUIDs);
    }

    /// <summary>
    /// Style 1 names the file by hash plus extension and drops the folder; style 4 keeps folder and
    /// name and puts the hash before the extension. Without an extension nothing is added after the
    /// hash.
    /// </summary>
    [Theory]
    [InlineData(4, "ui/main.bundle", "ui/main_H.bundle", ".bundle")]
    [InlineData(1, "ui/main.bundle", "H.bundle", ".bundle")]
    [InlineData(1, "noext", "H", "")]
    [InlineData(4, "noext", "noext_H", "")]
    public void BundleFileName_FollowsNameStyle(int style, string bundleName, string fileName, string ext)
    {
        var m = ManifestParser.Read(ManifestBytes.Header(style: style).I32(0).I32(1).Bundle(1, bundleName).ToArray());
        Assert.Equal(fileName, m.BundleList[0].FileName);
        Assert.Equal(ext, m.BundleList[0].FileExtension);
    }

    [Fact]
    public void Serializer_WritesTheSameBytesAsTheLayout()
    {
        var bytes = ManifestBytes.Header(guids: true, style: 4).I32(2).Asset("a.txt", 1, guid: "g1").Asset("b/c.png", 2, "", "g2", 1)
            .I32(2).Bundle(1, "a.bundle", refs: [2]).Bundle(2, "b.bundle", hash: "J", loadMethod: 3, tags: ["core", "extra"]).ToArray();
        // The input comes from an independent writer, so this checks the layout itself and not
        // merely that reader and serializer agree. Lists, GUIDs and load method are filled in to
        // make a missing or swapped field visible.
        Assert.Equal(bytes, ManifestSerializer.ToBinary(ManifestParser.Read(bytes)));
    }

    [Fact]
    public void Step_StopsAfterEachRecordWhenBusy_AndEndsWithTheSameManifest()
    {
        var bytes = ManifestBytes.With(ManifestBytes.Header(), "a.txt", "b.txt", "c.txt");
        var p = new ManifestParser(bytes);
        // Starts at one because the call that returns true does not run the loop body: three calls
        // return false after an asset, and the fourth reads the bundle and ends.
        var steps = 1;
        while (!p.Step(() => true)) steps++;
        Assert.Equal(4, steps); // three assets, then the one bundle finishes
        Assert.Equal(3, p.manifest!.AssetList.Count);
        Assert.Equal(1f, p.progress);
    }

    /// <summary>A manifest large enough to be read on several threads: 5,000 assets, with some of them replaced.</summary>
    private static ManifestBytes Large(ManifestBytes header, Dictionary<int, (string path, string address, string guid)> replaced)
    {
        // The count stays 5000 because replacements take over an index and add nothing. Ten assets
        // share a folder, so index 4321 becomes Assets/F432/A4321.png with GUID g4321.
        header.I32(5000);
        for (var i = 0; i < 5000; i++)
        {
            var (path, address, guid) = replaced.GetValueOrDefault(i, ($"Assets/F{i / 10}/A{i}.png", "", $"g{i}"));
            header.Asset(path, 1, address, guid);
        }
        return header.I32(2).Bundle(1, "a.bundle").Bundle(2, "b.bundle", hash: "J");
    }

    /// <summary>
    /// Several rows hold two errors, so that a reader working on parts of the file at once could
    /// meet the later one first. For example, index 4400 claims the bare name of A2.png and index
    /// 4500 repeats the path of A1.png; the error reported must be the one that reading in order
    /// gives.
    /// </summary>
    public static TheoryData<string, byte[]> LargeFiles() => new()
    {
        { "sound", Large(ManifestBytes.Header(guids: true), []).ToArray() },
        { "same path, then a location taken earlier", Large(ManifestBytes.Header(), new() { [4500] = ("Assets/F0/A1.png", "", ""), [4600] = ("Assets/F0/A2", "", "") }).ToArray() },
        { "a location taken, then the same path", Large(ManifestBytes.Header(), new() { [4400] = ("Assets/F0/A2", "", ""), [4500] = ("Assets/F0/A1.png", "", "") }).ToArray() },
        { "a GUID, then the same path", Large(ManifestBytes.Header(guids: true), new() { [100] = ("x.png", "", "g7"), [4999] = ("Assets/F0/A1.png", "", "") }).ToArray() },
        { "a location and a GUID in one asset", Large(ManifestBytes.Header(guids: true), new() { [3000] = ("Assets/F0/A1", "", "g1") }).ToArray() },
        { "an address in one asset and a GUID in the next", Large(ManifestBytes.Header(addressable: true, guids: true), new() { [2000] = ("x.png", "Assets/F0/A1.png", "x"), [2001] = ("y.png", "", "g1") }).ToArray() },
        { "lower-cased location, and a bad bundle", Large(ManifestBytes.Header(lower: true), new() { [4999] = ("ASSETS/F0/A1.PNG", "", "") }).I32(1).Bundle(3, "c.bundle", group: "..").ToArray() },
        { "a bad bundle", [.. Large(ManifestBytes.Header(), []).ToArray()[..^4]] },
        { "trailing data", Large(ManifestBytes.Header(), []).I32(0).ToArray() },
        { "cut in the assets", Large(ManifestBytes.Header(), []).ToArray()[..100_000] },
    };

    [Theory, MemberData(nameof(LargeFiles))]
    public void Read_OfALargeFile_EndsAsReadingRecordByRecord(string what, byte[] bytes)
    {
        // One parser serves both calls of RecordByRecord; the second call finds it already
        // finished and serializes the same manifest again.
        var stepped = new ManifestParser(bytes);
        string RecordByRecord()
        {
            while (!stepped.Step(() => true)) { }
            return Convert.ToBase64String(ManifestSerializer.ToBinary(stepped.manifest!));
        }
        string Whole() => Convert.ToBase64String(ManifestSerializer.ToBinary(ManifestParser.Read(bytes)));
        var expected = Record.Exception(RecordByRecord);
        var got = Record.Exception(Whole);
        // Two null messages mean that both ways succeeded; otherwise the texts must be equal.
        Assert.True(expected?.Message == got?.Message, $"{what}: '{got?.Message}' where record by record gives '{expected?.Message}'");
        if (expected != null) return;
        var m = ManifestParser.Read(bytes);
        Assert.Equal(Whole(), RecordByRecord());
        // The mappings are built while reading and have no place in the file layout, so equal
        // bytes alone would not prove them equal.
        Assert.Equal(stepped.manifest!.LocationMapping, m.LocationMapping);
        Assert.Equal(stepped.manifest.GuidMapping, m.GuidMapping);
        Assert.Equal(5000, m.AssetDic.Count);
        Assert.Same(m.AssetList[4321], m.TryGetAsset("Assets/F432/A4321"));
        Assert.Equal(2, m.BundleIdDic.Count);
    }

    [Fact]
    public void FixReferenceIDs_AddsEachDependentOnce()
    {
        var m = ManifestParser.Read(ManifestBytes.Header().I32(0).I32(2).Bundle(7, "b.bundle").Bundle(3, "d.bundle", hash: "J", refs: [1]).ToArray());
        // Bundle 7 depends on 3, on itself and on an id that does not exist. Only bundle 3 gains a
        // reference to 7, after the 1 it already had; the self-reference and the unknown 99 are
        // passed over.
        m.BundleIdDic[7].DepIDs = [3, 7, 99];
        PackageManifest.FixReferenceIDs(m, m, "core");
        // The second run must change nothing, or 7 would be listed twice.
        PackageManifest.FixReferenceIDs(m, m, "core");
        Assert.Equal([1, 7], m.BundleIdDic[3].ReferenceIDs);
        Assert.Empty(m.BundleIdDic[7].ReferenceIDs);
    }
}
