using System.Collections;
using Engine;

namespace KezAsset;

/// <summary>
/// A named resource package: initialised in a play mode, it holds an active manifest, loads assets from its
/// bundles, updates its manifest and downloads its files. A module's package bears the module's name.
/// </summary>
public sealed class ResourcePackage
{
    private bool _isInitialize;
    private string? _version;
    private PlayModeImpl? _playModeImpl;
    private PlayModeImpl? _bundleServices;
    private ResourceManager? _resourceMgr;
    private InitializationOperation? _initializeOp;

    internal ResourcePackage(string packageName) => PackageName = packageName;

    public string PackageName { get; }
    public eOperationStatus InitializeStatus { get; private set; } = eOperationStatus.None;
    public string InitializeError { get; private set; } = "";

    /// <summary>The recorded version: read by <see cref="InitVersion"/>, set by <see cref="FlushPackageVersion"/>.</summary>
    public string? version => _version;

    /// <summary>True once initialisation succeeded (and until the package is softly destroyed).</summary>
    public bool IsReady => _resourceMgr != null;

    internal ResourceManager? resourceManager => _resourceMgr;

    public InitializationOperation InitializeAsync(InitializeParameters parameters)
    {
        var impl = new PlayModeImpl(PackageName, parameters);
        var op = new InitializationOperation(impl);
        if (_isInitialize)
        {
            // A package is initialised once until it is destroyed; its state stays as it is.
            op.Refuse("The package is already initialized : " + PackageName);
            return op;
        }
        _isInitialize = true;
        _initializeOp = op;
        // The running mode exists from here on, so the package reports its play mode while it initialises and
        // after a failed initialisation; loads and updates still wait for a successful one.
        _playModeImpl = impl;
        _bundleServices = impl;
        InitializeStatus = eOperationStatus.Processing;
        op.completed += _ =>
        {
            if (_initializeOp != op) return;
            _initializeOp = null;
            InitializeStatus = op.Status;
            InitializeError = op.Error;
            if (op.Status != eOperationStatus.Succeed) return;
            _resourceMgr = new ResourceManager(impl);
        };
        OperationSystem.StartOperation(op);
        return op;
    }

    // ---- recorded version ----

    /// <summary>Reads the module's recorded version (sandbox copy, else built-in) into <see cref="version"/>.</summary>
    public IEnumerator InitVersion()
    {
        string? text = null;
        yield return KezAssets.GetModuleVersionInternal(PackageName, v => text = v);
        if (string.IsNullOrEmpty(text))
        {
            Log.Info("[ResourcePackage] InitVersion, module:" + PackageName + " version not found");
            yield break;
        }
        _version = text;
        Log.Info("[ResourcePackage] InitVersion, module:" + PackageName + ", version:" + text);
    }

    /// <summary>Writes the active manifest's version into the sandbox version file and records it.</summary>
    public void FlushPackageVersion()
    {
        var manifest = RequireManifest();
        FileUtility.WriteAllTextAtomic(PackagePaths.SandboxVersionPath(PackageName), manifest.PackageVersion);
        _version = manifest.PackageVersion;
    }

    // ---- manifest and mode ----

    /// <summary>The active manifest, or null when the package has no running mode.</summary>
    public PackageManifest? GetPackageManifest() => _playModeImpl?.activeManifest;

    /// <summary>The running mode's play mode; 3 without a running mode.</summary>
    public ePlayMode GetPlayMode() => _playModeImpl?.mode switch
    {
        ePlayMode.HostPlayMode => ePlayMode.HostPlayMode,
        ePlayMode.OfflinePlayMode => ePlayMode.OfflinePlayMode,
        ePlayMode.EditorSimulateMode => ePlayMode.EditorSimulateMode,
        _ => ePlayMode.WebPlayMode,
    };

    public string GetPackageVersion() => RequireManifest().PackageVersion;

    public RequestPackageVersionOperation RequestPackageVersionAsync(bool appendTimeTicks = true, int timeout = 60)
    {
        var op = new RequestPackageVersionOperation(RequireImpl(), appendTimeTicks, timeout);
        OperationSystem.StartOperation(op);
        return op;
    }

    /// <summary>Makes the manifest of <paramref name="packageVersion"/> active; the version file is not written.</summary>
    public UpdatePackageManifestOperation UpdatePackageManifestAsync(string packageVersion, int timeout = 60)
    {
        var op = new UpdatePackageManifestOperation(RequireImpl(), packageVersion, timeout);
        OperationSystem.StartOperation(op);
        return op;
    }

    // ---- soft destroy and stuck requests ----

    /// <summary>Drops the running mode and unloads the bundle files; objects already loaded stay usable.</summary>
    public void TryDestroyPackage()
    {
        if (!_isInitialize) return;
        _isInitialize = false;
        InitializeError = "";
        InitializeStatus = eOperationStatus.None;
        if (_initializeOp != null)
        {
            var op = _initializeOp;
            _initializeOp = null;
            op.Abort();
        }
        _bundleServices = null;
        _playModeImpl = null;
        if (_resourceMgr != null)
        {
            _resourceMgr.TryForceUnloadAllAssets();
            _resourceMgr = null;
        }
    }

    /// <summary>Marks the pending bundle request of every loader reading exactly <paramref name="path"/> as done.</summary>
    public void ForceBundleRequestDone(string path) => _resourceMgr?.ForceBundleRequestDone(path);

    // ---- sandbox ----

    /// <summary>Deletes the package's sandbox folder: cached files, manifests and version file.</summary>
    public void ClearPackageSandbox()
    {
        CacheSystem.ClearPackage(PackageName);
        var folder = PackagePaths.SandboxPackageFolder(PackageName);
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>Deletes the cached files of this package that the active manifest no longer names.</summary>
    public ClearUnusedCacheFilesOperation ClearUnusedCacheFilesAsync()
    {
        var op = new ClearUnusedCacheFilesOperation(PackageName, RequireManifest());
        OperationSystem.StartOperation(op);
        return op;
    }

    // ---- downloads ----

    /// <summary>A downloader of the files with any of <paramref name="tags"/> that are not on the device yet.</summary>
    public ResourceDownloaderOperation CreateResourceDownloader(string[] tags, int downloadingMaxNumber, int failedTryAgain, int timeout) =>
        new(RequireImpl().GetDownloadList(tags), downloadingMaxNumber, failedTryAgain, timeout, RequireImpl(), string.Join(",", tags));

    /// <summary>A downloader of every file not on the device yet.</summary>
    public ResourceDownloaderOperation CreateResourceDownloader(int downloadingMaxNumber, int failedTryAgain, int timeout) =>
        new(RequireImpl().GetDownloadList(null), downloadingMaxNumber, failedTryAgain, timeout, RequireImpl(), PackageName);

    /// <summary>A downloader over a list already chosen (the tag filters).</summary>
    internal ResourceDownloaderOperation CreateResourceDownloader(List<PackageBundle> list, int downloadingMaxNumber, int failedTryAgain, int timeout, string label) =>
        new(list, downloadingMaxNumber, failedTryAgain, timeout, RequireImpl(), label);

    internal List<PackageBundle> GetDownloadList(string[] tags) => RequireImpl().GetDownloadList(tags);

    // ---- loading ----

    public AssetInfo GetAssetInfo(string location, Type? type = null)
    {
        var manifest = _playModeImpl?.activeManifest;
        if (manifest == null) return new AssetInfo(PackageName, "The package is not initialized : " + PackageName);
        var asset = manifest.TryGetAsset(location);
        return asset == null ? new AssetInfo(PackageName, "The location is not found in the manifest : " + location) : new AssetInfo(PackageName, asset, type);
    }

    public AssetInfo GetAssetInfoByGUID(string guid, Type? type = null)
    {
        var asset = _playModeImpl?.activeManifest?.TryGetAssetByGUID(guid);
        return asset == null ? new AssetInfo(PackageName, "The GUID is not found in the manifest : " + guid) : new AssetInfo(PackageName, asset, type);
    }

    public bool CheckLocationValid(string location) => !GetAssetInfo(location).IsInvalid;

    public AssetHandle LoadAssetSync(AssetInfo info) => Sync(LoadAssetAsync(info));
    public AssetHandle LoadAssetSync(string location, Type? type = null) => LoadAssetSync(GetAssetInfo(location, type ?? typeof(AssetObject)));
    public AssetHandle LoadAssetSync<TObject>(string location) where TObject : AssetObject => LoadAssetSync(location, typeof(TObject));
    public AssetHandle LoadAssetAsync(AssetInfo info) => RequireAssets().LoadAssetAsync(info);
    public AssetHandle LoadAssetAsync(string location, Type? type = null) => LoadAssetAsync(GetAssetInfo(location, type ?? typeof(AssetObject)));
    public AssetHandle LoadAssetAsync<TObject>(string location) where TObject : AssetObject => LoadAssetAsync(location, typeof(TObject));

    public SubAssetsHandle LoadSubAssetsSync(AssetInfo info) => Sync(LoadSubAssetsAsync(info));
    public SubAssetsHandle LoadSubAssetsSync(string location, Type? type = null) => LoadSubAssetsSync(GetAssetInfo(location, type ?? typeof(AssetObject)));
    public SubAssetsHandle LoadSubAssetsSync<TObject>(string location) where TObject : AssetObject => LoadSubAssetsSync(location, typeof(TObject));
    public SubAssetsHandle LoadSubAssetsAsync(AssetInfo info) => RequireAssets().LoadSubAssetsAsync(info);
    public SubAssetsHandle LoadSubAssetsAsync(string location, Type? type = null) => LoadSubAssetsAsync(GetAssetInfo(location, type ?? typeof(AssetObject)));
    public SubAssetsHandle LoadSubAssetsAsync<TObject>(string location) where TObject : AssetObject => LoadSubAssetsAsync(location, typeof(TObject));

    public AllAssetsHandle LoadAllAssetsSync(AssetInfo info) => Sync(LoadAllAssetsAsync(info));
    public AllAssetsHandle LoadAllAssetsSync(string location, Type? type = null) => LoadAllAssetsSync(GetAssetInfo(location, type ?? typeof(AssetObject)));
    public AllAssetsHandle LoadAllAssetsSync<TObject>(string location) where TObject : AssetObject => LoadAllAssetsSync(location, typeof(TObject));
    public AllAssetsHandle LoadAllAssetsAsync(AssetInfo info) => RequireAssets().LoadAllAssetsAsync(info);
    public AllAssetsHandle LoadAllAssetsAsync(string location, Type? type = null) => LoadAllAssetsAsync(GetAssetInfo(location, type ?? typeof(AssetObject)));
    public AllAssetsHandle LoadAllAssetsAsync<TObject>(string location) where TObject : AssetObject => LoadAllAssetsAsync(location, typeof(TObject));

    public RawFileHandle LoadRawFileSync(AssetInfo info) => Sync(LoadRawFileAsync(info));
    public RawFileHandle LoadRawFileSync(string location) => LoadRawFileSync(GetAssetInfo(location));
    public RawFileHandle LoadRawFileAsync(AssetInfo info) => RequireAssets().LoadRawFileAsync(info);
    public RawFileHandle LoadRawFileAsync(string location) => LoadRawFileAsync(GetAssetInfo(location));

    /// <summary>Loads a scene; <paramref name="suspendLoad"/> and <paramref name="priority"/> are accepted for callers and not needed by the engine.</summary>
    public SceneHandle LoadSceneAsync(AssetInfo info, SceneLoadMode sceneMode = SceneLoadMode.Single, bool suspendLoad = false, int priority = 100)
    {
        _ = suspendLoad;
        _ = priority;
        return RequireAssets().LoadSceneAsync(info, sceneMode);
    }

    public SceneHandle LoadSceneAsync(string location, SceneLoadMode sceneMode = SceneLoadMode.Single, bool suspendLoad = false, int priority = 100) =>
        LoadSceneAsync(GetAssetInfo(location, typeof(SceneAsset)), sceneMode, suspendLoad, priority);

    public void UnloadUnusedAssets() => _resourceMgr?.UnloadUnusedAssets();
    public void TryUnloadUnusedAsset(string location) => _resourceMgr?.TryUnloadUnusedAsset(GetAssetInfo(location));
    public void ForceUnloadAllAssets() => _resourceMgr?.ForceUnloadAllAssets();

    private static T Sync<T>(T handle) where T : HandleBase
    {
        handle.WaitForAsyncComplete();
        return handle;
    }

    private PlayModeImpl RequireImpl() => IsReady ? _playModeImpl! : throw new InvalidOperationException("The package is not initialized : " + PackageName);
    private PackageManifest RequireManifest() => RequireImpl().activeManifest ?? throw new InvalidOperationException("The package has no manifest : " + PackageName);
    private ResourceManager RequireAssets() => _resourceMgr ?? throw new InvalidOperationException("The package is not initialized : " + PackageName);

    public override string ToString() => PackageName;
}
