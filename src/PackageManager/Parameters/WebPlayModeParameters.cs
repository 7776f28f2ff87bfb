namespace KezAsset;

/// <summary>Like host mode, without files delivered outside the app.</summary>
public sealed class WebPlayModeParameters : RemoteParameters
{
    internal override ePlayMode playMode => ePlayMode.WebPlayMode;
}
