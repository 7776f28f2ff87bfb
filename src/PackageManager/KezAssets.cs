using System.Collections;
using Engine;

namespace KezAsset;

/// <summary>
/// The package manager's entry: its packages by name, the default package for loads without one, the global
/// play mode, the hook for new asset loads, module version reading and downloaders by tag.
/// </summary>
public static class KezAssets
{
    /// <summary>The name of the persistent scene object whose behaviour drives the operations.</summary>
    public const string DriverObjectName = "[KezAssets]";

    private static readonly List<ResourcePackage> _packages = [];
    private static SceneObject? _driver;
    private static ePlayMode _playMode = ePlayMode.EditorSimulateMode;

    /// <summary>Called with an asset's path each time a new asset load starts being tracked.</summary>
    public static Action<string>? OnResAdd;

    /// <summary>Where <see cref="GetModuleVersion"/> runs its routine: the launcher's persistent setup object.</summary>
    public static Behaviour? routineRunner { get; set; }

    public static bool IsInitialized => _driver != null && _driver.isAlive;
    public static ePlayMode playMode => _playMode;
    public static ResourcePackage? defaultPackage { get; private set; }
    public static IReadOnlyList<ResourcePackage> packages => _packages;

    /// <summary>Starts the package manager: its driver object, kept across scene loads.</summary>
    public static void Initialize()
    {
        if (IsInitialized) return;
        _driver = new SceneObject(DriverObjectName);
        _driver.AddComponent<KezAssetsDriver>();
        SceneObject.KeepAcrossLoads(_driver);
    }

    /// <summary>Drops every package and operation and the driver (a new world, a test).</summary>
    public static void Destroy()
    {
        OperationSystem.DestroyAll();
        foreach (var p in _packages) p.TryDestroyPackage();
        _packages.Clear();
        CacheSystem.ClearAll();
        defaultPackage = null;
        OnResAdd = null;
        routineRunner = null;
        if (_driver is { isAlive: true } && World.Current != null) SceneObject.DestroyImmediate(_driver);
        _driver = null;
        _playMode = ePlayMode.EditorSimulateMode;
        KezAssetSettings.Reset();
    }

    /// <summary>Milliseconds of each frame the queued operations may take.</summary>
    public static void SetOperationSystemMaxTimeSlice(long milliseconds) => OperationSystem.MaxTimeSlice = Math.Max(1, milliseconds);

    /// <summary>Files of this size and more are downloaded resumably.</summary>
    public static long breakpointResumeFileSize { get; private set; } = 5_242_880;

    public static void SetDownloadSystemBreakpointResumeFileSize(long bytes) => breakpointResumeFileSize = bytes;

    public static void SetPlayMode(ePlayMode mode)
    {
        Log.Info("[KezAssets] SetPlayMode:" + mode);
        _playMode = mode;
    }

    // ---- packages ----

    /// <summary>A new package; null (logged) when the manager is not started, the name is unusable or taken.</summary>
    public static ResourcePackage? CreatePackage(string packageName)
    {
        if (!IsInitialized)
        {
            Log.Error("[KezAssets] CreatePackage " + packageName + ": the package manager is not initialized");
            return null;
        }
        if (!SafePath.IsSafeName(packageName))
        {
            Log.Error("[KezAssets] CreatePackage: invalid package name '" + packageName + "'");
            return null;
        }
        if (TryGetPackage(packageName) != null)
        {
            Log.Error("[KezAssets] CreatePackage " + packageName + ": the package already exists");
            return null;
        }
        var p = new ResourcePackage(packageName);
        _packages.Add(p);
        return p;
    }

    /// <summary>The first package of exactly that name; never logs, never fails.</summary>
    public static ResourcePackage? TryGetPackage(string? packageName)
    {
        if (!IsInitialized || string.IsNullOrEmpty(packageName)) return null;
        foreach (var p in _packages)
            if (p.PackageName == packageName) return p;
        return null;
    }

    public static ResourcePackage? GetPackage(string? packageName) => TryGetPackage(packageName);

    public static bool ContainsPackage(string? packageName) => TryGetPackage(packageName) != null;

    public static void SetDefaultPackage(ResourcePackage? package) => defaultPackage = package;

    /// <summary>Takes the package out of the list, unloads its bundle files softly and forgets its cache records.</summary>
    public static void TryDestroyPackage(string packageName)
    {
        var p = GetPackage(packageName);
        if (p == null) return;
        _packages.Remove(p);
        p.TryDestroyPackage();
        CacheSystem.ClearPackage(packageName);
    }

    // ---- downloads ----

    /// <summary>
    /// A downloader of the default package for one tag, narrowed by <paramref name="excludeTags"/> and then by
    /// <paramref name="andIncludeTags"/>. Empty outside host and web modes.
    /// </summary>
    public static ResourceDownloaderOperation CreateResourceDownloader(string tag, int downloadingMaxNumber, int failedTryAgain, int timeout,
        string[]? andIncludeTags = null, string[]? excludeTags = null)
    {
        var package = defaultPackage ?? throw new InvalidOperationException("No default package");
        var list = package.GetDownloadList([tag]);
        if (excludeTags != null) list = TagUtil.ExcludeTags(list, excludeTags);
        if (andIncludeTags != null) list = TagUtil.IncludeAllTags(list, andIncludeTags);
        return package.CreateResourceDownloader(list, downloadingMaxNumber, failedTryAgain, timeout, tag);
    }

    // ---- recorded module versions ----

    public static string GetSandBoxVersionPath(string moduleName) => PackagePaths.SandboxVersionPath(moduleName);

    public static string GetBuildInVersionUrl(string moduleName) => PackagePaths.BuiltInVersionUrl(moduleName);

    /// <summary>Reads the module's recorded version on the persistent setup object; the callback is called once.</summary>
    public static void GetModuleVersion(string moduleName, Action<string?> cb)
    {
        var runner = routineRunner;
        if (runner == null || !runner.isAlive) throw new InvalidOperationException("The persistent setup object does not exist");
        runner.StartRoutine(GetModuleVersionInternal(moduleName, cb));
    }

    /// <summary>The sandbox copy when it has text, else the built-in copy by web request, else none.</summary>
    public static IEnumerator GetModuleVersionInternal(string moduleName, Action<string?>? cb)
    {
        if (cb == null) yield break;
        var text = FileUtility.ReadAllText(GetSandBoxVersionPath(moduleName));
        if (!string.IsNullOrEmpty(text))
        {
            cb(text);
            yield break;
        }
        var request = Engine.Networking.WebRequest.Get(GetBuildInVersionUrl(moduleName)).Send();
        yield return request;
        cb(request.result == Engine.Networking.WebRequestResult.Success ? request.text : null);
    }

    public static void AddProviderReport(string assetPath) => OnResAdd?.Invoke(assetPath);

    // ---- loads on the default package ----

    private static ResourcePackage Default => defaultPackage ?? throw new InvalidOperationException("No default package");

    public static AssetInfo GetAssetInfo(string location, Type? type = null) => Default.GetAssetInfo(location, type);
    public static bool CheckLocationValid(string location) => defaultPackage?.CheckLocationValid(location) ?? false;

    public static AssetHandle LoadAssetSync(AssetInfo info) => Default.LoadAssetSync(info);
    public static AssetHandle LoadAssetSync(string location, Type? type = null) => Default.LoadAssetSync(location, type);
    public static AssetHandle LoadAssetSync<TObject>(string location) where TObject : AssetObject => Default.LoadAssetSync<TObject>(location);
    public static AssetHandle LoadAssetAsync(AssetInfo info) => Default.LoadAssetAsync(info);
    public static AssetHandle LoadAssetAsync(string location, Type? type = null) => Default.LoadAssetAsync(location, type);
    public static AssetHandle LoadAssetAsync<TObject>(string location) where TObject : AssetObject => Default.LoadAssetAsync<TObject>(location);

    public static SubAssetsHandle LoadSubAssetsSync(AssetInfo info) => Default.LoadSubAssetsSync(info);
    public static SubAssetsHandle LoadSubAssetsSync(string location, Type? type = null) => Default.LoadSubAssetsSync(location, type);
    public static SubAssetsHandle LoadSubAssetsSync<TObject>(string location) where TObject : AssetObject => Default.LoadSubAssetsSync<TObject>(location);
    public static SubAssetsHandle LoadSubAssetsAsync(AssetInfo info) => Default.LoadSubAssetsAsync(info);
    public static SubAssetsHandle LoadSubAssetsAsync(string location, Type? type = null) => Default.LoadSubAssetsAsync(location, type);
    public static SubAssetsHandle LoadSubAssetsAsync<TObject>(string location) where TObject : AssetObject => Default.LoadSubAssetsAsync<TObject>(location);

    public static AllAssetsHandle LoadAllAssetsSync(AssetInfo info) => Default.LoadAllAssetsSync(info);
    public static AllAssetsHandle LoadAllAssetsSync(string location, Type? type = null) => Default.LoadAllAssetsSync(location, type);
    public static AllAssetsHandle LoadAllAssetsSync<TObject>(string location) where TObject : AssetObject => Default.LoadAllAssetsSync<TObject>(location);
    public static AllAssetsHandle LoadAllAssetsAsync(AssetInfo info) => Default.LoadAllAssetsAsync(info);
    public static AllAssetsHandle LoadAllAssetsAsync(string location, Type? type = null) => Default.LoadAllAssetsAsync(location, type);
    public static AllAssetsHandle LoadAllAssetsAsync<TObject>(string location) where TObject : AssetObject => Default.LoadAllAssetsAsync<TObject>(location);

    public static RawFileHandle LoadRawFileSync(AssetInfo info) => Default.LoadRawFileSync(info);
    public static RawFileHandle LoadRawFileSync(string location) => Default.LoadRawFileSync(location);
    public static RawFileHandle LoadRawFileAsync(AssetInfo info) => Default.LoadRawFileAsync(info);
    public static RawFileHandle LoadRawFileAsync(string location) => Default.LoadRawFileAsync(location);

    public static SceneHandle LoadSceneAsync(string location, SceneLoadMode sceneMode = SceneLoadMode.Single, bool suspendLoad = false, int priority = 100) =>
        Default.LoadSceneAsync(location, sceneMode, suspendLoad, priority);
    public static SceneHandle LoadSceneAsync(AssetInfo info, SceneLoadMode sceneMode = SceneLoadMode.Single, bool suspendLoad = false, int priority = 100) =>
        Default.LoadSceneAsync(info, sceneMode, suspendLoad, priority);

    public static void UnloadUnusedAssets() => defaultPackage?.UnloadUnusedAssets();
}
