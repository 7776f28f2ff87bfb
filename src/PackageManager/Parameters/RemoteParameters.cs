namespace KezAsset;

/// <summary>The services and limits shared by the host and web play modes.</summary>
public abstract class RemoteParameters : InitializeParameters
{
    public IBuildinQueryServices? buildinQueryServices;
    public IRemoteServices? remoteServices;
    /// <summary>Further attempts of a failed request of a version or manifest file.</summary>
    public int downloadRetryCount = 3;
    /// <summary>The publisher's public key: a downloaded manifest is used only when its signature verifies with it.</summary>
    public System.Security.Cryptography.ECDsa? publisherKey;
}
