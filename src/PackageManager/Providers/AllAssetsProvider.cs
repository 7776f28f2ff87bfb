/*
 * Takes all objects from the main bundle's archive once the base class has finished waiting for
 * the bundles.
 */
namespace KezAsset;

/// <summary>Every object of the asset's bundle (of the asked type).</summary>
internal sealed class AllAssetsProvider(ResourceManager manager, string guid, AssetInfo info) : ProviderBase(manager, guid, info)
{
    protected override void ProcessBundleResult()
    {
        var archive = MainArchiveLoader?.Archive;
        if (archive == null)
        {
            FailLoad("Failed to load all assets : " + MainAssetInfo.AssetPath);
            return;
        }
        // The array's length is not checked, so an empty result also succeeds.
        AllAssetObjects = archive.LoadAllAssets(MainAssetInfo.AssetType);
        Succeed();
    }
}
