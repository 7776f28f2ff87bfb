namespace KezAsset;

/// <summary>Only the package's files built into the app.</summary>
public sealed class OfflinePlayModeParameters : InitializeParameters
{
    internal override ePlayMode playMode => ePlayMode.OfflinePlayMode;
}
