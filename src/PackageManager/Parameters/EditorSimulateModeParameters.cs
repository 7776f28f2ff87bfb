namespace KezAsset;

/// <summary>Loads straight from a module's unbuilt asset folder: every file is an asset at its relative path.</summary>
public sealed class EditorSimulateModeParameters : InitializeParameters
{
    public string assetFolder = "";

    internal override ePlayMode playMode => ePlayMode.EditorSimulateMode;
}
