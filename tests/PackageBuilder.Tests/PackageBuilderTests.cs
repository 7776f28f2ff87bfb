/*
 * Builds small packages from a temporary asset folder and checks the files that come out: bundles,
 * manifest, hash, version, signature and the shared list of built-in files. The constructor lays
 * out six source files, and Description gives each test its own valid description to build or to
 * spoil. Most checks read the output back through the runtime's own reader types, so builder and
 * runtime must agree on the format. The last test runs the builder as a separate process to cover
 * its command line and the handling of its signing key.
 */
using System.Diagnostics;
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Engine;
using KezAsset;
using KezAsset.Builder;
using QDMain;
using TestSupport;

namespace PackageBuilder.Tests;

public sealed class PackageBuilderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("hall-builder-").FullName;
    private string assets => Path.Combine(_root, "assets");
    private string output => Path.Combine(_root, "out");

    /// <summary>
    /// These six files are what the expected counts and orders below rest on. Code/Other.bytes is
    /// in no bundle of Description; it is there so that the folder "Code" holds two files.
    /// </summary>
    public PackageBuilderTests()
    {
        Put("UI/Main.png", "png-bytes");
        Put("UI/Icon.png", "icon");
        Put("Config/cfg.txt", "hello");
        Put("Scenes/Loading.scene", "{\"name\":\"Loading\",\"objects\":[]}");
        Put("Code/QDCore.dll.bytes", "code");
        Put("Code/Other.bytes", "other");
    }

    public void Dispose() => Directory.Delete(_root, true);

    private void Put(string rel, string text)
    {
        var p = Path.Combine(assets, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    /// <summary>
    /// Bundles are numbered from indexBase in the order of this list: shared.bundle is 100,
    /// ui/main.bundle 101, scenes.bundle 102 and code.bytes 103. A new object is made on each call,
    /// so a test may change its copy freely.
    /// </summary>
    private static PackageBuildDescription Description(int style = 1) => new()
    {
        packageName = "core",
        version = "1.0.2",
        outputNameStyle = style,
        indexBase = 100,
        bundles =
        [
            new() { name = "shared.bundle", assets = ["Config"], loadMethod = 1 },
            new() { name = "ui/main.bundle", assets = ["UI"], loadMethod = 3, dependsOn = ["shared.bundle"], tags = ["core", "ui"] },
            new() { name = "scenes.bundle", assets = ["Scenes"] },
            new() { name = "code.bytes", assets = ["Code/QDCore.dll.bytes"], rawFile = true },
        ],
    };

    private byte[] FileOf(PackageBundle b) => File.ReadAllBytes(Path.Combine(output, "core", b.FileName));

    [Fact]
    public void Build_WritesBundlesManifestsVersionAndBuiltInList()
    {
        var r = KezAsset.Builder.PackageBuilder.Build(Description(style: 4), assets, output, TestSupport.PublisherKeys.test);
        var dir = Path.Combine(output, "core");
        var bytes = File.ReadAllBytes(Path.Combine(dir, "PackageManifest_core_1.0.2.bytes"));
        // The .hash file holds the MD5 of the manifest as lower-case hex and nothing else; a
        // trailing line break would already fail this.
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), File.ReadAllText(Path.Combine(dir, "PackageManifest_core_1.0.2.hash")));
        Assert.Equal("1.0.2", File.ReadAllText(Path.Combine(dir, "PackageManifest_core.version")));

        var m = ManifestParser.Read(bytes);
        // Assets come in bundle order and, within a folder, sorted by name: UI/Icon.png is before
        // UI/Main.png although it was written later.
        Assert.Equal(["Config/cfg.txt", "UI/Icon.png", "UI/Main.png", "Scenes/Loading.scene", "Code/QDCore.dll.bytes"], m.AssetList.Select(a => a.AssetPath));
        foreach (var b in m.BundleList)
        {
            var file = FileOf(b);
            Assert.Equal(b.FileSize, file.LongLength);
            // The manifest keeps the CRC as decimal text but the MD5 as lower-case hex. Both are
            // taken over the file as stored on disk, after the load method has changed it.
            Assert.Equal(Crc32.HashToUInt32(file).ToString(), b.FileCRC);
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(file)), b.FileHash);
            Assert.Equal("core", b.GroupName);
        }
        // Style 4 puts the hash between name and extension and keeps the folder part, so the file
        // lies in a "ui" folder below the package's own.
        Assert.Equal("ui/main_" + m.BundleDic["ui/main.bundle"].FileHash + ".bundle", m.BundleDic["ui/main.bundle"].FileName);

        // Dependencies: the UI assets need the shared bundle, which knows the UI bundle depends on it.
        Assert.Equal([100], m.AssetDic["UI/Main.png"].DependIDs);
        // The reverse direction is worked out by the builder: only ui/main.bundle (101) declares a
        // dependency, and shared.bundle (100) lists it as a reference.
        Assert.Equal([101], m.BundleIdDic[100].ReferenceIDs);
        // shared.bundle declares no tags in the description and still comes out tagged "core".
        Assert.Equal(["core"], m.BundleIdDic[100].Tags);
        Assert.Equal(["core", "ui"], m.BundleIdDic[101].Tags);

        // The JSON copy has to tell the same as the binary manifest. Entry 2 of the assets is
        // UI/Main.png in bundle 101, which is entry 1 of the bundles because numbering starts at
        // 100.
        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "PackageManifest_core_1.0.2.json")))!;
        Assert.Equal("UI/Main.png", (string?)json["AssetList"]![2]!["AssetPath"]);
        Assert.Equal(101, (int?)json["AssetList"]![2]!["BundleID"]);
        Assert.Equal(m.BundleIdDic[101].FileHash, (string?)json["BundleList"]![1]!["FileHash"]);
        Assert.Equal(101, (int?)json["BundleList"]![1]!["Index"]);

        var list = JsonNode.Parse(File.ReadAllText(Path.Combine(output, "BuildinFileManifest.json")))!["BuildinFiles"]!.AsArray().Select(n => (string)n!);
        Assert.Equal(m.BundleList.Select(b => b.FileName), list);
        Assert.Equal(m.BundleList.Count, r.manifest.BundleList.Count);
    }

    [Fact]
    public void Build_LoadMethods_StoreTheSameBundleDataDifferently()
    {
        var m = KezAsset.Builder.PackageBuilder.Build(Description(), assets, output, TestSupport.PublisherKeys.test).manifest;

        // With load method 1 the archive begins 16 bytes into the file. EngineCRC goes with the
        // archive data, whereas FileCRC covers the stored file including those bytes.
        var offset = m.BundleDic["shared.bundle"];
        var archive = BundleArchive.Load(FileOf(offset).AsSpan(16), offset.EngineCRC);
        Assert.Equal("hello", archive.LoadAsset("Config/cfg.txt", typeof(TextAsset))!.text);

        // A file of load method 3 is read through BundleStream, which hands the archive reader the
        // plain data.
        var scrambled = m.BundleDic["ui/main.bundle"];
        using (var s = new BundleStream(Path.Combine(output, "core", scrambled.FileName), FileMode.Open))
        {
            var ui = BundleArchive.LoadFromStream(s, scrambled.EngineCRC, 1024);
            Assert.IsType<TextureAsset>(ui.LoadAsset("UI/Main.png", null));
        }

        // scenes.bundle sets no load method, so its archive starts at the first byte and needs no
        // special stream.
        var scene = BundleArchive.Load(FileOf(m.BundleDic["scenes.bundle"]), m.BundleDic["scenes.bundle"].EngineCRC);
        Assert.IsType<SceneAsset>(scene.LoadAsset("Scenes/Loading.scene", null));

        // A raw file is copied as it is, with no archive around it.
        var raw = m.BundleDic["code.bytes"];
        Assert.True(raw.IsRawFile);
        Assert.Equal("code", System.Text.Encoding.UTF8.GetString(FileOf(raw)));
    }

    [Fact]
    public void Build_TwoModules_ShareOneBuiltInList()
    {
        KezAsset.Builder.PackageBuilder.Build(Description(), assets, output, TestSupport.PublisherKeys.test);
        var other = Description();
        other.packageName = "game1";
        other.indexBase = 200;
        other.bundles.RemoveAt(3);
        // The change has to come between the two builds: it gives game1's shared.bundle new
        // content and so a new file name, while its UI and scene bundles still match those of
        // core.
        Put("Config/cfg.txt", "changed");
        var m2 = KezAsset.Builder.PackageBuilder.Build(other, assets, output, TestSupport.PublisherKeys.test).manifest;
        var list = JsonNode.Parse(File.ReadAllText(Path.Combine(output, "BuildinFileManifest.json")))!["BuildinFiles"]!.AsArray();
        Assert.Equal(4 + 3 - 2, list.Count); // unchanged bundles of game1 have the same file names as core's
        Assert.Contains(m2.BundleDic["shared.bundle"].FileName, list.Select(n => (string)n!));
    }

    /// <summary>
    /// Each action spoils one thing in an otherwise valid description; the text is only the message
    /// shown when the row fails. The folder "Code" holds two files, which a raw bundle cannot take.
    /// </summary>
    public static TheoryData<string, Action<PackageBuildDescription>> BadDescriptions() => new()
    {
        { "name style", d => d.outputNameStyle = 2 },
        { "package name leading out", d => d.packageName = "../core" },
        { "version leading out", d => d.version = "../../1" },
        { "no version (none in the description, no --version)", d => d.version = "" },
        { "unknown dependency", d => d.bundles[0].dependsOn.Add("nope.bundle") },
        { "raw file with two files", d => d.bundles[3].assets = ["Code"] },
        { "repeated bundle", d => d.bundles.Add(new() { name = "shared.bundle" }) },
    };

    [Theory, MemberData(nameof(BadDescriptions))]
    public void Build_BadDescription_IsRefusedBeforeWriting(string what, Action<PackageBuildDescription> spoil)
    {
        var d = Description();
        spoil(d);
        // The exception is recorded instead of asserted directly so that a failure can name the
        // row through its text.
        var e = Record.Exception(() => KezAsset.Builder.PackageBuilder.Build(d, assets, output, TestSupport.PublisherKeys.test));
        Assert.True(e is InvalidDataException, what);
        // The package folder must not even exist, which shows that the description is checked
        // before any output is made.
        Assert.False(Directory.Exists(Path.Combine(output, "core")));
    }

    [Fact]
    public void Build_LocationsThatClashInLowerCase_FailTheBuild()
    {
        Put("UI/main.png", "other");
        var d = Description();
        // The two names differ only in case, so as lower-case locations both become "ui/main.png".
        d.locationToLower = true;
        Assert.Equal("Location have existed : ui/main.png",
            Assert.Throws<ManifestException>(() => KezAsset.Builder.PackageBuilder.Build(d, assets, output, TestSupport.PublisherKeys.test)).Message);
    }

    [Fact]
    public void Command_BuildsFromADescriptionFileWithRelativeAssetFolder()
    {
        var desc = Path.Combine(_root, "core.json");
        // The relative "assets" has to be resolved against the folder of the description file,
        // since the child process does not run in the temporary root. The empty asset path takes
        // in the whole folder, hence six assets in one bundle.
        File.WriteAllText(desc, """
            { "packageName": "core", "version": "2.0.0", "assetFolder": "assets",
              "bundles": [ { "name": "all.bundle", "assets": [""] } ] }
            """);
        var dll = typeof(KezAsset.Builder.PackageBuilder).Assembly.Location;
        // Neither the key nor its folder exists yet; the first run has to create both, together
        // with the public key file.
        var key = Path.Combine(_root, "keys", "publisher.pem");
        var publicKey = Path.Combine(_root, "app", "PackagePublisherKey.pem");
        var psi = new ProcessStartInfo("dotnet", [dll, desc, output, "--key", key, "--public-key", publicKey]) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        // Output is read to its end before waiting for the exit, because a child that fills the
        // pipe would block and never exit.
        var stdout = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30_000));
        Assert.Equal(0, p.ExitCode);
        Assert.Contains("core 2.0.0: 6 assets in 1 bundles", stdout);
        Assert.Contains("made a development signing key at " + key, stdout);
        // The manifest verifies with the public key written for the app, and a second build keeps the key.
        var bytes = File.ReadAllBytes(Path.Combine(output, "core", "PackageManifest_core_2.0.0.bytes"));
        var signature = File.ReadAllText(Path.Combine(output, "core", "PackageManifest_core_2.0.0.sig"));
        ManifestSignature.Check(bytes, signature, PublisherKeys.PublicOnly(File.ReadAllText(publicKey)), "core");
        // The same bytes and signature must fail under a different key, or the successful check
        // before this would prove nothing.
        Assert.Throws<ManifestException>(() => ManifestSignature.Check(bytes, signature, PublisherKeys.test, "core"));
        using var again = Process.Start(psi)!;
        Assert.DoesNotContain("made a development signing key", again.StandardOutput.ReadToEnd());
        Assert.True(again.WaitForExit(30_000));
        Assert.Equal(0, again.ExitCode);
        // The bytes are still those of the first build and only the signature is read anew, so
        // this passes only if the second build made an identical manifest and signed it with the
        // same key.
        ManifestSignature.Check(bytes, File.ReadAllText(Path.Combine(output, "core", "PackageManifest_core_2.0.0.sig")),
            PublisherKeys.PublicOnly(File.ReadAllText(publicKey)), "core");
    }
}
