/*
 * Exercises MainAssetBundleLoader end to end: manifest files are put on disk, its parse routine is
 * stepped to the end, and the asset lookup is then asked for a path. Most tests write small
 * manifests by hand through Write and Manifest; one takes real builder output. The loader's maps
 * are static and outlive a test, so the tests rely on a per-instance tag in asset paths and on
 * chosen bundle ids to keep out of each other's entries. Failures show up as error log entries and
 * a null path, so the tests check the log texts as well as the results.
 */
using System.Collections;
using Engine;
using KezAsset.Builder;
using QDMain;
using TestSupport;

namespace Launcher.Tests.Assets;

public sealed class MainAssetBundleLoaderTests : IDisposable
{
    /// <summary>
    /// An empty component: the parse is a routine, and a routine needs a Behaviour to start it.
    /// </summary>
    private sealed class Host : Behaviour { }

    private readonly EngineFixture _f = new();
    private readonly Host _host;
    private readonly string _root;
    // The reader's maps live for the process: every test uses its own asset paths and ids.
    private readonly string _tag = Guid.NewGuid().ToString("N")[..8];

    /// <summary>
    /// The app path and assets folder are set before Path.Setup, and _root is read only after it,
    /// because the tests build their expected paths from what Setup leaves there. The log is
    /// cleared last, so that each test counts only its own entries.
    /// </summary>
    public MainAssetBundleLoaderTests()
    {
        App.builtInAssetsPath = Path.Combine(_f.dataPath, "builtin");
        QDMainConfig.assetsFolder = "StreamingAssets";
        QDMainUtil.Path.Setup();
        _root = QDMainUtil.Path.assetsInAppPath!;
        _host = new SceneObject("host").AddComponent<Host>();
        _f.log.Clear();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The version text also names the JSON file: "v1" for Hall gives PackageManifest_Hall_v1.json
    /// beside PackageManifest_Hall.version. A null argument leaves that file out, while the module
    /// folder is created in either case.
    /// </summary>
    private void Write(string module, string? version, string? json)
    {
        var dir = Path.Combine(_root, module);
        Directory.CreateDirectory(dir);
        if (version != null) File.WriteAllText(Path.Combine(dir, $"PackageManifest_{module}.version"), version);
        if (json != null) File.WriteAllText(Path.Combine(dir, $"PackageManifest_{module}_{version}.json"), json);
    }

    /// <summary>
    /// Starting the routine does not finish it; the fixture has to step frames until isDone, so a
    /// lookup is valid only after this returns.
    /// </summary>
    private void Parse(string module)
    {
        var routine = _host.StartRoutine(MainAssetBundleLoader.ParseModuleManifest(module));
        _f.StepUntil(() => routine.isDone, what: "parse " + module);
    }

    private string Asset(string name) => $"Assets/{_tag}/{name}";

    /// <summary>
    /// Both arguments are raw JSON fragments placed inside the brackets, without a check. That lets
    /// a caller pass an empty list or an element of the wrong kind, such as "3".
    /// </summary>
    private static string Manifest(string assets, string bundles) =>
        $$"""{"PackageName":"x","AssetList":[{{assets}}],"BundleList":[{{bundles}}]}""";

    [Fact]
    public void KnownAsset_GivesTheBundleFileUnderTheModuleAskedFor()
    {
        // The lookup takes two steps: a.png gives id 11, and id 11 gives hash aaa, hence
        // Hall/aaa.bundle. The "Extra" array in the second bundle record checks that an unknown
        // nested value does not upset the reading of the fields around it.
        Write("Hall", "v1", Manifest(
            $$"""{"AssetPath":"{{Asset("a.png")}}","BundleID":11},{"AssetPath":"{{Asset("b.png")}}","BundleID":12}""",
            """{"Index":11,"FileHash":"aaa"},{"Index":12,"FileHash":"bbb","Extra":[1,2]}"""));
        Parse("Hall");

        Assert.Equal(_root + "/Hall/aaa.bundle", MainAssetBundleLoader.GetAssetBundlePath("Hall", Asset("a.png")));
        // The module name only builds the path; the lookup is shared by all modules.
        Assert.Equal(_root + "/Other/bbb.bundle", MainAssetBundleLoader.GetAssetBundlePath("Other", Asset("b.png")));
        Assert.Empty(_f.log.TextsAt(LogLevel.Error));
    }

    [Fact]
    public void BuiltPackage_ResolvesEachAssetToItsBundleFile()
    {
        var src = Path.Combine(_f.dataPath, "src-" + _tag);
        Directory.CreateDirectory(Path.Combine(src, _tag, "ui"));
        File.WriteAllText(Path.Combine(src, _tag, "ui", "panel.json"), "{}");
        File.WriteAllText(Path.Combine(src, _tag, "cfg.txt"), "hello");
        // The random indexBase, from 2^20 up to but not including 2^30, keeps these ids clear of
        // the small handwritten ones (0, 11, 12, 21) in the shared maps.
        var built = PackageBuilder.Build(new PackageBuildDescription
        {
            packageName = "Built",
            version = "2026.1",
            indexBase = Random.Shared.Next(1 << 20, 1 << 30),
            bundles =
            [
                new BundleDescription { name = "ui.bundle", assets = [_tag + "/ui"] },
                new BundleDescription { name = "cfg.bundle", assets = [_tag + "/cfg.txt"], dependsOn = ["ui.bundle"] },
            ],
        }, src, _root, TestSupport.PublisherKeys.test);

        Parse("Built");

        Assert.Empty(_f.log.TextsAt(LogLevel.Error));
        // The expected hash comes from the manifest object the builder returned, while the loader
        // read the written JSON, so the two must agree. File.Exists then ties the path to a real
        // file.
        foreach (var asset in built.manifest.AssetList)
        {
            var hash = built.manifest.BundleIdDic[asset.BundleID].FileHash;
            var path = MainAssetBundleLoader.GetAssetBundlePath("Built", asset.AssetPath);
            Assert.Equal(_root + "/Built/" + hash + ".bundle", path);
            Assert.True(File.Exists(path));
        }
    }

    [Fact]
    public void MissingVersionFile_LogsTheReadAndVersionErrors_AndAddsNothing()
    {
        // Two nulls create only the module folder, so reading the version file is the first thing
        // to fail. The exact list shows that one missing file gives two errors, in this order, and
        // no third for the JSON.
        Write("NoVer", null, null);
        Parse("NoVer");

        Assert.Equal(
        [
            "[MainAssetBundleLoader] ReadFile:" + _root + "/NoVer/PackageManifest_NoVer.version error",
            "[MainAssetBundleLoader] ParseModuleManifest:NoVer error, version is null",
        ], _f.log.TextsAt(LogLevel.Error));
    }

    /// <summary>
    /// The flag tells whether the asset list had been taken in before the fault. A file that is
    /// absent or not JSON yields no asset, but a fault in the bundle part comes after the assets,
    /// and those stay registered.
    /// </summary>
    [Theory]
    [InlineData("no manifest file", false)]
    [InlineData("not JSON", false)]
    [InlineData("no BundleList", true)]
    [InlineData("bundle element not an object", true)]
    public void BrokenManifest_LogsTheParseError_AndKeepsWhatWasRead(string fault, bool bAssetKept)
    {
        var assets = $$"""{"AssetPath":"{{Asset("keep.png")}}","BundleID":21}""";
        var json = fault switch
        {
            "no manifest file" => null,
            "not JSON" => "{not json",
            "no BundleList" => $$"""{"AssetList":[{{assets}}]}""",
            _ => Manifest(assets, "3"),
        };
        Write("Broken", "v2", json);
        // Good supplies only bundle 21 with hash h21. If Broken's asset was kept, keep.png leads
        // to 21 and then h21; if not, the lookup gives null. Without Good, both outcomes would
        // look the same.
        Write("Good", "v1", Manifest("", """{"Index":21,"FileHash":"h21"}"""));
        Parse("Good");
        _f.log.Clear();

        Parse("Broken");

        var errors = _f.log.TextsAt(LogLevel.Error);
        // The parse error is taken from the end of the list, since a missing manifest file logs a
        // read error before it.
        Assert.StartsWith("[MainAssetBundleLoader] ParseModuleManifest:Broken error:System.IO.InvalidDataException", errors[^1]);
        if (json == null) Assert.Equal("[MainAssetBundleLoader] ReadFile:" + _root + "/Broken/PackageManifest_Broken_v2.json error", errors[0]);
        Assert.Equal(bAssetKept ? _root + "/Broken/h21.bundle" : null, MainAssetBundleLoader.GetAssetBundlePath("Broken", Asset("keep.png")));
    }

    [Fact]
    public void UnlistedAsset_GivesNone_EvenWithABundleOfIdZero()
    {
        // Id 0 is registered on purpose: a lookup that let an unknown asset fall back to the
        // default id 0 would wrongly return zero.bundle here.
        Write("Zero", "v1", Manifest("", """{"Index":0,"FileHash":"zero"}"""));
        Parse("Zero");

        Assert.Null(MainAssetBundleLoader.GetAssetBundlePath("Zero", Asset("nobody.png")));
        Assert.Equal(
            ["[MainAssetBundleLoader] GetAssetBundlePath error, assetName:" + Asset("nobody.png") + ", asset file hash not found"],
            _f.log.TextsAt(LogLevel.Error));
    }

    [Fact]
    public void SharedBundleId_ResolvesToTheModuleParsedLast()
    {
        // The id is drawn from 1,000,000 up to long.MaxValue, so it will nearly always exceed an
        // int and also shows that ids are read as 64-bit numbers.
        var id = Random.Shared.NextInt64(1_000_000, long.MaxValue);
        Write("First", "v1", Manifest($$"""{"AssetPath":"{{Asset("s.png")}}","BundleID":{{id}}}""", $$"""{"Index":{{id}},"FileHash":"first"}"""));
        Write("Second", "v9", Manifest("", $$"""{"Index":{{id}},"FileHash":"second"}"""));
        Parse("First");
        Parse("Second");

        // The folder comes from the module asked for and the hash from the last parse of that id,
        // so the result mixes First with "second". Only the string is checked; no such bundle file
        // is written.
        Assert.Equal(_root + "/First/second.bundle", MainAssetBundleLoader.GetAssetBundlePath("First", Asset("s.png")));
    }
}
