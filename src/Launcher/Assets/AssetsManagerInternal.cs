/*
 * Serves the facade's calls from the static package manager and keeps no state of its own. The
 * instance methods implement the back-end contract and hand out the bare asset, while the static
 * ones return the handle so that the caller can follow the load itself. Both generic loads go
 * through their untyped versions and filter the result with As. Initialize, which the facade's
 * Setup calls, sets limits for the whole package manager. The contract's unload, scene and
 * GetAsset members have no effect or give a fixed answer.
 */
using Engine;
using KezAsset;

namespace QDMain;

/// <summary>The asset facade's back end: loads through the package manager's default package. Handles stay held.</summary>
internal class AssetsManagerInternal : IAssetLoader, IDisposable
{
    private const int OperationTimeSliceMs = 15;
    /// <summary>
    /// 5 MiB, 5,242,880 bytes. The product is computed as int before it widens to long, so a size
    /// of 2 GiB or more needs a long factor.
    /// </summary>
    private const long ResumableFileSize = 5 * 1024 * 1024;

    public virtual void Initialize()
    {
        KezAssets.SetOperationSystemMaxTimeSlice(OperationTimeSliceMs);
        KezAssets.SetDownloadSystemBreakpointResumeFileSize(ResumableFileSize);
    }

    /// <summary>
    /// Blocks until the asset is loaded. Without a type the request is made for the base type
    /// AssetObject, which leaves any narrowing to the caller.
    /// </summary>
    public virtual AssetObject? Load(string assetName, Type? type) =>
        KezAssets.LoadAssetSync(assetName, type ?? typeof(AssetObject)).AssetObject;

    /// <summary>
    /// Requests T itself; As then turns a destroyed object or one of another type into null.
    /// </summary>
    public virtual T? Load<T>(string assetName) where T : AssetObject => As<T>(Load(assetName, typeof(T)));

    public virtual void LoadAsync(string assetName, Action<string, AssetObject?>? cb, Type? type)
    {
        // An empty name is answered before this method returns, so a caller must be ready for its
        // callback to run inside the call.
        if (string.IsNullOrEmpty(assetName))
        {
            cb?.Invoke(assetName, null);
            return;
        }
        var handle = KezAssets.LoadAssetAsync(assetName, type ?? typeof(AssetObject));
        // Passes back the name as requested, so that one callback can tell several loads apart.
        handle.Completed += h => cb?.Invoke(assetName, h.AssetObject);
    }

    /// <summary>
    /// The type is checked only on the result: the request runs with the base type, and an asset
    /// that is not a T reaches the callback as null.
    /// </summary>
    public virtual void LoadAsync<T>(string assetName, Action<string, T?>? cb) where T : AssetObject =>
        LoadAsync(assetName, (name, o) => cb?.Invoke(name, As<T>(o)), null);

    /// <summary>
    /// Ignores its arguments; an asset loaded through this class stays loaded after the call.
    /// </summary>
    public virtual void Unload(string assetName, int count, bool bForce) { }

    /// <summary>
    /// Looks the name up without loading anything; missing info and an empty path both count as
    /// absent.
    /// </summary>
    public virtual bool HasAsset(string assetName) => !string.IsNullOrEmpty(KezAssets.GetAssetInfo(assetName)?.AssetPath);

    /// <summary>
    /// Null here says nothing about whether the asset is loaded.
    /// </summary>
    public virtual AssetObject? GetAsset(string assetName) => null;

    public virtual bool SceneIsLoaded(string sceneName) => false;

    // Scenes are loaded through the package manager directly.
    public virtual void LoadSceneAsync(string sceneAssetName, SceneLoadMode mode, Action<SceneHandle>? sceneLoadCallback, object? userData) { }

    public virtual void UnloadScene(string sceneAssetName, object? userData) { }

    public virtual void Dispose() { }

    public static RawFileHandle LoadRawFileSync(AssetInfo assetInfo) => KezAssets.LoadRawFileSync(assetInfo);
    public static RawFileHandle LoadRawFileSync(string location) => KezAssets.LoadRawFileSync(location);
    public static RawFileHandle LoadRawFileAsync(AssetInfo assetInfo) => KezAssets.LoadRawFileAsync(assetInfo);
    public static RawFileHandle LoadRawFileAsync(string location) => KezAssets.LoadRawFileAsync(location);

    /// <summary>
    /// Unlike the instance overload, this one does start the scene load, and progress is followed
    /// through the returned handle.
    /// </summary>
    public static SceneHandle LoadSceneAsync(string location, SceneLoadMode sceneMode, bool suspendLoad, int priority) =>
        KezAssets.LoadSceneAsync(location, sceneMode, suspendLoad, priority);
    public static SceneHandle LoadSceneAsync(AssetInfo assetInfo, SceneLoadMode sceneMode, bool suspendLoad, int priority) =>
        KezAssets.LoadSceneAsync(assetInfo, sceneMode, suspendLoad, priority);

    public static AssetHandle LoadAssetSync(AssetInfo assetInfo) => KezAssets.LoadAssetSync(assetInfo);
    public static AssetHandle LoadAssetSync(string location, Type type) => KezAssets.LoadAssetSync(location, type);
    public static AssetHandle LoadAssetSync<TObject>(string location) where TObject : AssetObject => KezAssets.LoadAssetSync<TObject>(location);
    public static AssetHandle LoadAssetAsync(AssetInfo assetInfo) => KezAssets.LoadAssetAsync(assetInfo);
    public static AssetHandle LoadAssetAsync(string location, Type type) => KezAssets.LoadAssetAsync(location, type);
    public static AssetHandle LoadAssetAsync<TObject>(string location) where TObject : AssetObject => KezAssets.LoadAssetAsync<TObject>(location);

    /// <summary>
    /// The facade has no counterpart for the sub-asset and all-asset loads, so they are reached
    /// through this class.
    /// </summary>
    public static SubAssetsHandle LoadSubAssetsSync(AssetInfo assetInfo) => KezAssets.LoadSubAssetsSync(assetInfo);
    public static SubAssetsHandle LoadSubAssetsSync(string location, Type type) => KezAssets.LoadSubAssetsSync(location, type);
    public static SubAssetsHandle LoadSubAssetsSync<TObject>(string location) where TObject : AssetObject => KezAssets.LoadSubAssetsSync<TObject>(location);
    public static SubAssetsHandle LoadSubAssetsAsync(AssetInfo assetInfo) => KezAssets.LoadSubAssetsAsync(assetInfo);
    public static SubAssetsHandle LoadSubAssetsAsync(string location, Type type) => KezAssets.LoadSubAssetsAsync(location, type);
    public static SubAssetsHandle LoadSubAssetsAsync<TObject>(string location) where TObject : AssetObject => KezAssets.LoadSubAssetsAsync<TObject>(location);

    public static AllAssetsHandle LoadAllAssetsSync(AssetInfo assetInfo) => KezAssets.LoadAllAssetsSync(assetInfo);
    public static AllAssetsHandle LoadAllAssetsSync(string location, Type type) => KezAssets.LoadAllAssetsSync(location, type);
    public static AllAssetsHandle LoadAllAssetsSync<TObject>(string location) where TObject : AssetObject => KezAssets.LoadAllAssetsSync<TObject>(location);
    public static AllAssetsHandle LoadAllAssetsAsync(AssetInfo assetInfo) => KezAssets.LoadAllAssetsAsync(assetInfo);
    public static AllAssetsHandle LoadAllAssetsAsync(string location, Type type) => KezAssets.LoadAllAssetsAsync(location, type);
    public static AllAssetsHandle LoadAllAssetsAsync<TObject>(string location) where TObject : AssetObject => KezAssets.LoadAllAssetsAsync<TObject>(location);

    /// <summary>
    /// Liveness is tested before the cast because a destroyed engine object can still be a non-null
    /// reference, which the cast alone would let through.
    /// </summary>
    private static T? As<T>(AssetObject? o) where T : AssetObject => AssetObject.IsAlive(o) ? o as T : null;
}
