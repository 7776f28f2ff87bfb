namespace KezAsset;

/// <summary>Which files are shipped in the app's built-in asset folder.</summary>
public interface IBuildinQueryServices
{
    bool QueryStreamingAssets(string packageName, string fileName);
}
