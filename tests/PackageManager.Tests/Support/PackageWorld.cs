using Engine;
using KezAsset;
using KezAsset.Builder;
using QDMain;
using TestSupport;

namespace PackageManager.Tests.Support;

/// <summary>
/// An engine world with the package manager started, a temporary built-in folder, and a sample module built by
/// the real package builder. Dispose resets the package manager and removes the folders.
/// </summary>
internal class PackageWorld : IDisposable
{
    public readonly EngineFixture engine = new();
    public readonly string root;
    private readonly string _previousBuiltIn = App.builtInAssetsPath;

    public PackageWorld()
    {
        root = Directory.CreateTempSubdirectory("hall-pm-").FullName;
        App.builtInAssetsPath = Path.Combine(root, "builtin");
        KezAssets.Initialize();
    }

    public string builtInRoot => Path.Combine(App.builtInAssetsPath, "StreamingAssets");
    public string sandboxRoot => Path.Combine(App.persistentDataPath, "StreamingAssets");

    /// <summary>Writes the sample module's files under root/src-&lt;tag&gt; and returns that folder.</summary>
    public string SampleAssets(string tag = "v1", string configText = "hello")
    {
        var folder = Path.Combine(root, "src-" + tag);
        void Put(string rel, string text)
        {
            var p = Path.Combine(folder, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllText(p, text);
        }
        Put("Config/cfg.txt", configText);
        Put("Config/other.txt", "other");
        Put("UI/Main.png", "png");
        Put("UI/Main.png#small", "png-small");
        Put("Scenes/Loading.scene", """{"name":"Loading","objects":[{"name":"LoadingRoot"}]}""");
        Put("Prefabs/Panel.template", """{"name":"Panel","root":{"name":"Panel"}}""");
        Put("Code/QDCore.dll.bytes", "code-bytes");
        return folder;
    }

    public static PackageBuildDescription Description(string name = "core", string version = "1.0.0", int style = 1) => new()
    {
        packageName = name,
        version = version,
        outputNameStyle = style,
        indexBase = 10,
        bundles =
        [
            new() { name = "shared.bundle", assets = ["Config"], loadMethod = 1 },
            new() { name = "ui.bundle", assets = ["UI"], loadMethod = 3, dependsOn = ["shared.bundle"], tags = ["core", "ui"] },
            new() { name = "scenes.bundle", assets = ["Scenes", "Prefabs"], tags = ["core", "ui", "scene"] },
            new() { name = "code.bytes", assets = ["Code"], rawFile = true, tags = ["code"] },
        ],
    };

    /// <summary>Builds the module into a folder laid out like the built-in one (root/&lt;package&gt;/...).</summary>
    public BuildResult Build(string outRoot, PackageBuildDescription? d = null, string tag = "v1", string configText = "hello") =>
        KezAsset.Builder.PackageBuilder.Build(d ?? Description(), SampleAssets(tag, configText), outRoot, PublisherKeys.test);

    public BuildResult BuildIntoBuiltIn(PackageBuildDescription? d = null) => Build(builtInRoot, d);

    /// <summary>Initialises a package and runs frames until the initialisation ends.</summary>
    public ResourcePackage Init(string name, InitializeParameters p, bool expectSuccess = true)
    {
        var package = KezAssets.CreatePackage(name)!;
        var op = package.InitializeAsync(p);
        engine.StepUntil(() => op.isDone, what: "initialisation of " + name);
        if (expectSuccess) Assert.True(op.Status == eOperationStatus.Succeed, op.Error);
        return package;
    }

    /// <summary>Builds the sample module into the built-in folder and opens it offline as the default package.</summary>
    public ResourcePackage InitOfflineCore()
    {
        BuildIntoBuiltIn();
        var core = Init("core", new OfflinePlayModeParameters { decryptionServices = new BundleDecryptionServices() });
        KezAssets.SetDefaultPackage(core);
        return core;
    }

    public virtual void Dispose()
    {
        KezAssets.Destroy();
        engine.Dispose();
        App.builtInAssetsPath = _previousBuiltIn;
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}
