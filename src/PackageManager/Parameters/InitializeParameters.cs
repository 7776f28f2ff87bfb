namespace KezAsset;

/// <summary>What a package is initialised with; the concrete type selects the play mode.</summary>
public abstract class InitializeParameters
{
    /// <summary>Opens bundle files with load methods 1 to 3; without it such bundles fail to load.</summary>
    public IDecryptionServices? decryptionServices;

    internal abstract ePlayMode playMode { get; }
}
