namespace KezAsset;

/// <summary>Built-in files, the sandbox cache and downloads from the module's host.</summary>
public sealed class HostPlayModeParameters : RemoteParameters
{
    public IDeliveryQueryServices? deliveryQueryServices;

    internal override ePlayMode playMode => ePlayMode.HostPlayMode;
}
