/*
 * Answers a raw file request with the main loader's file path.
 */
namespace KezAsset;

internal sealed class RawFileProvider(ResourceManager manager, string guid, AssetInfo info) : ProviderBase(manager, guid, info)
{
    protected override void ProcessBundleResult()
    {
        var loader = MainLoader!;
        // Loaders with editor files pass whatever their type; others must be a RawFileLoader.
        if (loader is not RawFileLoader && loader.info.LoadFrom != eLoadFrom.Editor)
        {
            FailLoad("The asset is not a raw file : " + MainAssetInfo.AssetPath);
            return;
        }
        RawFilePath = loader.FileLoadPath;
        Succeed();
    }
}
