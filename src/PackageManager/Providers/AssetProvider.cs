/*
 * Takes one object, by path and type, from the main bundle's archive once the base class has its
 * bundles loaded.
 */
namespace KezAsset;

internal sealed class AssetProvider(ResourceManager manager, string guid, AssetInfo info) : ProviderBase(manager, guid, info)
{
    protected override void ProcessBundleResult()
    {
        var archive = MainArchiveLoader?.Archive;
        var type = MainAssetInfo.AssetType;
        var o = archive?.LoadAsset(MainAssetInfo.AssetPath, type);
        // Null means either no archive or no object from it.
        if (o == null)
        {
            FailLoad($"Failed to load asset : {MainAssetInfo.AssetPath} AssetType : {type?.Name ?? "AssetObject"}");
            return;
        }
        AssetObject = o;
        Succeed();
    }
}
