/*
 * Runs in two stages: the first pass parses the scene data and starts the engine load, and later
 * passes poll that load until it ends.
 */
using System.Text.Json;
using Engine;

namespace KezAsset;

/// <summary>Hands a scene asset's JSON scene data to the engine's scene loading and waits for it.</summary>
internal sealed class SceneProvider(ResourceManager manager, string guid, AssetInfo info, SceneLoadMode mode) : ProviderBase(manager, guid, info)
{
    /// <summary>
    /// Null until the engine load starts; kept between passes so that the scene is not loaded
    /// twice.
    /// </summary>
    private SceneLoadOperation? _load;

    protected override void ProcessBundleResult()
    {
        if (_load == null)
        {
            if (MainArchiveLoader?.Archive?.LoadAsset(MainAssetInfo.AssetPath, typeof(SceneAsset)) is not SceneAsset scene)
            {
                FailLoad("Failed to load scene : " + MainAssetInfo.AssetPath);
                return;
            }
            SceneData data;
            try { data = SceneData.Parse(scene.text); }
            catch (JsonException e)
            {
                FailLoad($"The scene is not valid scene data : {MainAssetInfo.AssetPath}, {e.Message}");
                return;
            }
            _load = Scenes.LoadAsync(data, mode);
        }
        // Returning without finishing keeps the operation open, so the next update comes back
        // here.
        if (!_load.isDone) return;
        // A finished load without a scene counts as failed.
        if (_load.scene == null)
        {
            FailLoad(_load.error ?? "Failed to load scene : " + MainAssetInfo.AssetPath);
            return;
        }
        SceneObject = _load.scene;
        Succeed();
    }
}
