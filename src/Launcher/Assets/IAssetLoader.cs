/*
 * Lets the facade and its back end share one contract: AssetsManager implements it by forwarding,
 * AssetsManagerInternal by loading from the default package.
 */
using Engine;
using KezAsset;

namespace QDMain;

/// <summary>The asset facade's back end: how the launcher and the downloaded code load assets and scenes.</summary>
public interface IAssetLoader : IDisposable
{
    /// <summary>
    /// Setup calls this each time it plugs a back end in, so it must tolerate being run again.
    /// </summary>
    void Initialize();
    AssetObject? Load(string assetName, Type? type);
    T? Load<T>(string assetName) where T : AssetObject;
    void LoadAsync(string assetName, Action<string, AssetObject?>? cb, Type? type);
    void LoadAsync<T>(string assetName, Action<string, T?>? cb) where T : AssetObject;
    void Unload(string assetName, int count, bool bForce);
    bool HasAsset(string assetName);
    AssetObject? GetAsset(string assetName);
    bool SceneIsLoaded(string sceneName);
    void LoadSceneAsync(string sceneAssetName, SceneLoadMode mode, Action<SceneHandle>? sceneLoadCallback, object? userData);
    void UnloadScene(string sceneAssetName, object? userData);
}
