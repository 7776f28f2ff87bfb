using Engine;

namespace KezAsset;

/// <summary>
/// One tracked asset load: it waits for the asset's bundle and its dependency bundles, then takes the object.
/// Shared by every handle of the same asset and kind; kept until unused assets are unloaded.
/// </summary>
public abstract class ProviderBase : AsyncOperationBase
{
    private readonly List<BundleLoaderBase> _loaders = [];

    internal ProviderBase(ResourceManager manager, string providerGUID, AssetInfo assetInfo)
    {
        this.manager = manager;
        ProviderGUID = providerGUID;
        MainAssetInfo = assetInfo;
    }

    internal ResourceManager manager { get; }
    public string ProviderGUID { get; }
    public AssetInfo MainAssetInfo { get; }
    public int RefCount { get; private set; }
    public bool IsDestroyed { get; private set; }

    public AssetObject? AssetObject { get; protected set; }
    public AssetObject[] AllAssetObjects { get; protected set; } = [];
    public Scene? SceneObject { get; protected set; }
    public string RawFilePath { get; protected set; } = "";

    protected BundleLoaderBase? MainLoader => _loaders.Count > 0 ? _loaders[0] : null;
    protected BundleFileLoader? MainArchiveLoader => MainLoader as BundleFileLoader;

    protected override void OnStart()
    {
        if (MainAssetInfo.IsInvalid)
        {
            Finish(false, MainAssetInfo.Error);
            return;
        }
        foreach (var loader in manager.CreateLoaders(MainAssetInfo.Asset!))
        {
            loader.Reference();
            _loaders.Add(loader);
        }
        if (_loaders.Count == 0)
        {
            Finish(false, "The bundle of the asset is not in the manifest : " + MainAssetInfo.AssetPath);
            return;
        }
        OnUpdate();
    }

    protected override void OnUpdate()
    {
        if (IsDestroyed) return;
        var ready = true;
        foreach (var l in _loaders)
        {
            l.Update();
            if (!l.IsDone) ready = false;
        }
        if (!ready) return;
        foreach (var l in _loaders)
        {
            if (l.Status != eOperationStatus.Failed) continue;
            Finish(false, l.LastError);
            return;
        }
        ProcessBundleResult();
    }

    /// <summary>Takes the object from the loaded bundles; may wait further frames (scenes).</summary>
    protected abstract void ProcessBundleResult();

    /// <summary>Finishes the load on this frame.</summary>
    public void WaitForAsyncComplete()
    {
        if (isDone) return;
        foreach (var l in _loaders) l.WaitForAsyncComplete();
        Update();
        if (!isDone) Finish(false, "The load cannot be completed at once : " + MainAssetInfo.AssetPath);
    }

    internal void AddHandle() => RefCount++;
    internal void ReleaseHandle() => RefCount--;

    public bool CanDestroy() => isDone && RefCount <= 0;

    /// <summary>Gives the load up and lets go of its bundles.</summary>
    internal void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        if (!isDone) Abort();
        foreach (var l in _loaders) l.Release();
        _loaders.Clear();
    }

    protected void Succeed() => Finish(true);
    protected void FailLoad(string error) => Finish(false, error);
}
