namespace QDMain;

public static class StreamingAssetsDefine
{
    /// <summary>The name of the built-in asset folder.</summary>
    public const string RootFolderName = "StreamingAssets";
}
