using KezAsset;

namespace QDMain;

/// <summary>Answers from the built-in file list whether a file ships in the app's built-in asset folder.</summary>
public class GameQueryServices : IBuildinQueryServices
{
    public bool QueryStreamingAssets(string packageName, string fileName) => StreamingAssetsHelper.FileExists(packageName, fileName);
}
