using Engine;
using KezAsset;
using QDMain;
using TestSupport;

namespace Launcher.Tests.Assets;

/// <summary>
/// A running world with the package manager started in host mode, the persistent setup object that hosts the
/// loader's routines, the asset facade with its back end, and folders for built-in and served packages.
/// </summary>
internal sealed class ModuleWorld : IDisposable
{
    public sealed class SetupHost : Behaviour { }

    public ModuleWorld(ePlayMode mode = ePlayMode.HostPlayMode)
    {
        App.builtInAssetsPath = Path.Combine(f.dataPath, "builtin");
        serverRoot = Path.Combine(f.dataPath, "served");
        KezAssets.Initialize();
        KezAssets.SetPlayMode(mode);
        // The packages these tests build are signed with the tests' own publisher key.
        PackagedResources.Provide(AssetsManager.PublisherKeyResource, System.Text.Encoding.UTF8.GetBytes(PublisherKeys.testPublicPem));
        var setup = new SceneObject("QDMainSetup");
        SceneObject.KeepAcrossLoads(setup);
        host = setup.AddComponent<SetupHost>();
        KezAssets.routineRunner = host;
        AssetsManager.Instance.Setup(new AssetsManagerInternal());
        f.log.Clear();
    }

    public EngineFixture f { get; } = new();
    public SetupHost host { get; }
    public string builtInRoot => PackagePaths.builtInRoot;
    public string serverRoot { get; }
    public static AssetsManager assets => AssetsManager.Instance;

    /// <summary>Builds a module into the app's built-in folder (for local loads).</summary>
    public PackageManifest BuildBuiltIn(string module, int indexBase, string version = "v1", params (string, string)[] assets) =>
        ModulePackages.Build(builtInRoot, module, indexBase, version, assets);

    /// <summary>Builds a module into the folder the test server serves (for remote loads).</summary>
    public PackageManifest BuildServed(string module, int indexBase, string version = "v1", params (string, string)[] assets) =>
        ModulePackages.Build(serverRoot, module, indexBase, version, assets);

    /// <summary>Loads a module and steps until its callback, which must come exactly once.</summary>
    public bool LoadAndWait(string module, bool bLocal, int maxFrames = 200)
    {
        var results = new List<bool>();
        KezModuleLoader.Load(module, results.Add, bLocal);
        f.StepUntil(() => results.Count > 0, maxFrames, what: "load of " + module);
        return Assert.Single(results);
    }

    public IReadOnlyList<string> Errors => f.log.TextsAt(LogLevel.Error);

    public void Dispose()
    {
        AssetsManager.DestroyInstance();
        KezAssets.Destroy();
        f.Dispose();
    }
}
