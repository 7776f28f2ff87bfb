/*
 * Gives callers one lasting object in front of a replaceable back end, which Setup plugs in and
 * the interface methods forward to. Until then those methods do nothing: loads return null,
 * queries return false and async callbacks are never invoked. The handle-returning methods at the
 * end do not depend on Setup, but on a default package having been set. The fields are shared with
 * the class's module and manifest code, which fills the table and builds the parameters.
 */
using Engine;
using KezAsset;

namespace QDMain;

/// <summary>
/// The one way in to assets and module packages: forwards asset loads to the back end plugged in at start-up,
/// passes raw-file and asset calls straight to the default package, and keeps the module table and the module
/// URL table. Main thread only.
/// </summary>
public partial class AssetsManager : Singleton<AssetsManager>, IAssetLoader, IDisposable
{
    private IAssetLoader? _impl;
    private OfflinePlayModeParameters? _offlineParameters;
    /// <summary>
    /// Kept for later remote loads once built, so a setting changed on it for one module holds for
    /// the next one too.
    /// </summary>
    private RemoteParameters? _remoteParameters;
    private readonly HVRemoteServices _remoteServices = new();
    /// <summary>
    /// Package name to package. Outside editor simulation, having an entry here is what makes
    /// IsModuleInit true, so an entry is added only once the package is the default or its manifest
    /// is merged.
    /// </summary>
    private readonly Dictionary<string, ResourcePackage> _sManifest = new();

    public IAssetLoader? loader => _impl;

    /// <summary>
    /// Initialises the new back end at once, on every call. Null unplugs the current one. Passing
    /// this facade itself would make each forwarded call recurse without end.
    /// </summary>
    public void Setup(IAssetLoader? assetLoader)
    {
        _impl = assetLoader;
        _impl?.Initialize();
    }

    public virtual void Initialize() { }

    public virtual AssetObject? Load(string assetName, Type? type) => _impl?.Load(assetName, type);

    public virtual T? Load<T>(string assetName) where T : AssetObject => _impl?.Load<T>(assetName);

    public virtual void LoadAsync(string assetName, Action<string, AssetObject?>? cb, Type? type) => _impl?.LoadAsync(assetName, cb, type);

    public virtual void LoadAsync<T>(string assetName, Action<string, T?>? cb) where T : AssetObject => _impl?.LoadAsync(assetName, cb);

    public virtual void Unload(string assetName, int count, bool bForce) => _impl?.Unload(assetName, count, bForce);

    /// <summary>
    /// False means either that the back end lacks the asset or that none is plugged in.
    /// </summary>
    public virtual bool HasAsset(string assetName) => _impl?.HasAsset(assetName) ?? false;

    public virtual AssetObject? GetAsset(string assetName) => _impl?.GetAsset(assetName);

    public virtual bool SceneIsLoaded(string sceneName) => _impl?.SceneIsLoaded(sceneName) ?? false;

    public virtual void LoadSceneAsync(string sceneAssetName, SceneLoadMode mode, Action<SceneHandle>? sceneLoadCallback, object? userData) =>
        _impl?.LoadSceneAsync(sceneAssetName, mode, sceneLoadCallback, userData);

    public virtual void UnloadScene(string sceneAssetName, object? userData) => _impl?.UnloadScene(sceneAssetName, userData);

    public virtual void Dispose() { }

    // Straight to the default package, bypassing the back end.
    public RawFileHandle LoadRawFileSync(AssetInfo assetInfo) => KezAssets.LoadRawFileSync(assetInfo);
    public RawFileHandle LoadRawFileSync(string location) => KezAssets.LoadRawFileSync(location);
    public RawFileHandle LoadRawFileAsync(AssetInfo assetInfo) => KezAssets.LoadRawFileAsync(assetInfo);
    public RawFileHandle LoadRawFileAsync(string location) => KezAssets.LoadRawFileAsync(location);
    public AssetHandle LoadAssetSync(AssetInfo assetInfo) => KezAssets.LoadAssetSync(assetInfo);
    public AssetHandle LoadAssetSync(string location, Type type) => KezAssets.LoadAssetSync(location, type);
    public AssetHandle LoadAssetSync<TObject>(string location) where TObject : AssetObject => KezAssets.LoadAssetSync<TObject>(location);
    public AssetHandle LoadAssetAsync(AssetInfo assetInfo) => KezAssets.LoadAssetAsync(assetInfo);
    public AssetHandle LoadAssetAsync(string location, Type type) => KezAssets.LoadAssetAsync(location, type);
    public AssetHandle LoadAssetAsync<TObject>(string location) where TObject : AssetObject => KezAssets.LoadAssetAsync<TObject>(location);
}
