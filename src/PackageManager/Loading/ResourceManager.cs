using Engine;

namespace KezAsset;

/// <summary>
/// A package's asset system: the tracked asset loads (providers) and the bundle loaders they share, their
/// reference counts, and the unloading of what is no longer used.
/// </summary>
public sealed class ResourceManager
{
    private readonly List<ProviderBase> _providerList = [];
    private readonly Dictionary<string, ProviderBase> _providerDic = [];
    private readonly List<BundleLoaderBase> _loaderList = [];
    private readonly Dictionary<string, BundleLoaderBase> _loaderDic = [];
    private readonly List<SceneHandle> _sceneHandles = [];
    private readonly PlayModeImpl _bundleServices;

    internal ResourceManager(PlayModeImpl bundleServices) => _bundleServices = bundleServices;

    internal IDecryptionServices? decryptionServices => _bundleServices.parameters.decryptionServices;
    internal int downloadRetryCount => (_bundleServices.parameters as RemoteParameters)?.downloadRetryCount ?? 0;
    internal List<string> GetUrls(PackageBundle b) => _bundleServices.GetUrls(b.FileName, b.GroupName);
    public IReadOnlyList<BundleLoaderBase> loaders => _loaderList;
    public IReadOnlyList<ProviderBase> providers => _providerList;

    public AssetHandle LoadAssetAsync(AssetInfo info) => new(Track(info, "asset", (m, g) => new AssetProvider(m, g, info)));
    public SubAssetsHandle LoadSubAssetsAsync(AssetInfo info) => new(Track(info, "sub", (m, g) => new SubAssetsProvider(m, g, info)));
    public AllAssetsHandle LoadAllAssetsAsync(AssetInfo info) => new(Track(info, "all", (m, g) => new AllAssetsProvider(m, g, info)));
    public RawFileHandle LoadRawFileAsync(AssetInfo info) => new(Track(info, "raw", (m, g) => new RawFileProvider(m, g, info)));

    public SceneHandle LoadSceneAsync(AssetInfo info, SceneLoadMode mode)
    {
        // Every scene load is a load of its own: the same scene may be opened twice.
        var provider = new SceneProvider(this, info.AssetPath + "#scene#" + Guid.NewGuid().ToString("N"), info, mode);
        Register(provider, info);
        var handle = new SceneHandle(provider);
        _sceneHandles.Add(handle);
        return handle;
    }

    private ProviderBase Track(AssetInfo info, string kind, Func<ResourceManager, string, ProviderBase> create)
    {
        var guid = $"{info.AssetPath}[{info.AssetType?.FullName}]#{kind}";
        if (info.IsInvalid) guid += "#" + Guid.NewGuid().ToString("N");
        if (_providerDic.TryGetValue(guid, out var existing) && !existing.IsDestroyed) return existing;
        var provider = create(this, guid);
        Register(provider, info);
        return provider;
    }

    private void Register(ProviderBase provider, AssetInfo info)
    {
        if (!info.IsInvalid && KezAssets.OnResAdd != null) KezAssets.AddProviderReport(info.AssetPath);
        _providerList.Add(provider);
        _providerDic[provider.ProviderGUID] = provider;
        OperationSystem.StartOperation(provider);
    }

    /// <summary>The loaders of the asset's bundle (first) and of the bundles it depends on.</summary>
    internal List<BundleLoaderBase> CreateLoaders(PackageAsset asset)
    {
        var result = new List<BundleLoaderBase>();
        var manifest = _bundleServices.activeManifest;
        var main = manifest?.GetMainBundle(asset);
        if (manifest == null || main == null) return result;
        result.Add(GetOrCreateLoader(main));
        foreach (var dep in manifest.GetDependencies(asset)) result.Add(GetOrCreateLoader(dep));
        return result;
    }

    private BundleLoaderBase GetOrCreateLoader(PackageBundle bundle)
    {
        if (_loaderDic.TryGetValue(bundle.BundleName, out var loader) && !loader.IsDestroyed) return loader;
        var info = _bundleServices.CreateBundleInfo(bundle);
        loader = bundle.IsRawFile ? new RawFileLoader(this, info) : new BundleFileLoader(this, info);
        _loaderList.Add(loader);
        _loaderDic[bundle.BundleName] = loader;
        return loader;
    }

    /// <summary>True when no bundle is known by the id, no loader holds it, or its loader is destroyed.</summary>
    public bool CheckBundleDestroyed(int bundleID)
    {
        var name = _bundleServices.GetBundleName(bundleID);
        if (name == null) return true;
        if (!_loaderDic.TryGetValue(name, out var loader)) return true;
        return loader.IsDestroyed;
    }

    /// <summary>Destroys the loads no handle holds, then every bundle loader that may go, until nothing more can.</summary>
    public void UnloadUnusedAssets()
    {
        for (var i = _providerList.Count - 1; i >= 0; i--)
        {
            var p = _providerList[i];
            if (!p.CanDestroy()) continue;
            DropProvider(p, i);
        }
        UnloadUnusedBundles();
    }

    /// <summary>Unloads one asset's loads when no handle holds them, and the bundles that frees.</summary>
    public void TryUnloadUnusedAsset(AssetInfo info)
    {
        if (info.IsInvalid) return;
        for (var i = _providerList.Count - 1; i >= 0; i--)
        {
            var p = _providerList[i];
            if (p.MainAssetInfo.AssetPath == info.AssetPath && p.CanDestroy()) DropProvider(p, i);
        }
        UnloadUnusedBundles();
    }

    private void UnloadUnusedBundles()
    {
        bool removed;
        do
        {
            removed = false;
            for (var i = _loaderList.Count - 1; i >= 0; i--)
            {
                var loader = _loaderList[i];
                if (!loader.CanDestroy()) continue;
                loader.Destroy();
                _loaderList.RemoveAt(i);
                _loaderDic.Remove(loader.bundleName);
                removed = true;
            }
        } while (removed);
    }

    private void DropProvider(ProviderBase p, int index)
    {
        p.Destroy();
        _providerList.RemoveAt(index);
        _providerDic.Remove(p.ProviderGUID);
        if (p is SceneProvider) _sceneHandles.RemoveAll(h => h.provider == p || h.provider == null);
    }

    /// <summary>Unloads everything, destroying the objects loaded from the bundles.</summary>
    public void ForceUnloadAllAssets() => UnloadAll(soft: false);

    /// <summary>Unloads everything but leaves the objects already loaded to their holders.</summary>
    public void TryForceUnloadAllAssets() => UnloadAll(soft: true);

    private void UnloadAll(bool soft)
    {
        foreach (var p in _providerList)
        {
            p.WaitForAsyncComplete();
            p.Destroy();
        }
        foreach (var l in _loaderList)
        {
            l.WaitForAsyncComplete();
            if (soft) l.TryDestroy();
            else l.Destroy();
        }
        _providerList.Clear();
        _providerDic.Clear();
        _loaderList.Clear();
        _loaderDic.Clear();
        _sceneHandles.Clear();
    }

    /// <summary>Marks the pending request of every bundle loader reading exactly <paramref name="path"/> as done.</summary>
    public void ForceBundleRequestDone(string path)
    {
        foreach (var l in _loaderList)
            if (l.FileLoadPath == path) l.ForceBundleRequestDone();
    }
}
