/*
 * Takes an asset's sub-assets from the main bundle's archive after the bundles are loaded.
 */
namespace KezAsset;

internal sealed class SubAssetsProvider(ResourceManager manager, string guid, AssetInfo info) : ProviderBase(manager, guid, info)
{
    protected override void ProcessBundleResult()
    {
        var all = MainArchiveLoader?.Archive?.LoadAssetWithSubAssets(MainAssetInfo.AssetPath, MainAssetInfo.AssetType) ?? [];
        // A missing archive becomes an empty array, so it fails here too.
        if (all.Length == 0)
        {
            FailLoad("Failed to load sub assets : " + MainAssetInfo.AssetPath);
            return;
        }
        AllAssetObjects = all;
        Succeed();
    }
}
