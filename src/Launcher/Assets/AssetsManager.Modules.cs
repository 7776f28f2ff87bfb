using System.Collections;
using Engine;
using KezAsset;

namespace QDMain;

// The module table, the module URL table, module operations and the package initialisation parameters.
public partial class AssetsManager
{
    private const string EditorPackageName = "DefaultPackage";

    private static ResourcePackage? DefaultPackage => KezAssets.defaultPackage;

    public void AddModuleURL(string moduleName, string url)
    {
        Log.Info("[AssetsManager] AddModuleUrl, module:" + moduleName + ", url:" + url);
        _remoteServices.AddModuleURL(moduleName, url);
    }

    public void RemoveModuleURL(string moduleName)
    {
        Log.Info("[AssetsManager] RemoveModuleUrl, module:" + moduleName);
        _remoteServices.RemoveModuleURL(moduleName);
    }

    public string? GetModuleURL(string moduleName) => _remoteServices.GetModuleURL(moduleName);

    public bool HasModuleURL(string moduleName) => !string.IsNullOrEmpty(GetModuleURL(moduleName));

    public void ClearModuleURL()
    {
        Log.Info("[AssetsManager] Clear");
        _remoteServices.ClearModuleURL();
    }

    /// <summary>Makes <paramref name="pkg"/> the default package; none empties the module table and drops the old default.</summary>
    public void SetDefaultPackage(ResourcePackage? pkg)
    {
        var prev = DefaultPackage;
        if (pkg == prev) return;
        KezAssets.SetDefaultPackage(pkg);
        if (pkg != null)
        {
            Log.Info("[AssetsManager] SetDefaultPackage:" + pkg.PackageName);
            _sManifest[pkg.PackageName] = pkg;
            return;
        }
        Log.Info("[AssetsManager] SetDefaultPackage null");
        _sManifest.Clear();
        if (prev != null) KezAssets.TryDestroyPackage(prev.PackageName);
    }

    public bool IsModuleInit(string moduleName) =>
        KezAssets.playMode == ePlayMode.EditorSimulateMode || (moduleName != null && _sManifest.ContainsKey(moduleName));

    public void FlushModuleVersion(string moduleName)
    {
        if (string.IsNullOrEmpty(moduleName)) return;
        KezAssets.TryGetPackage(moduleName)?.FlushPackageVersion();
    }

    public void RemoveModule(string moduleName)
    {
        var pkg = KezAssets.TryGetPackage(moduleName);
        if (pkg == null) return;
        // The other modules live inside the default package's manifest: giving it up gives them up too, so that
        // the table never names a module whose catalogue is gone.
        if (pkg == DefaultPackage)
        {
            DropModulePackages();
            return;
        }
        RemoveModuleManifest(pkg);
        KezAssets.TryDestroyPackage(moduleName);
    }

    /// <summary>Forgets the module URLs and drops every module package of an earlier attempt.</summary>
    public void ResetModules()
    {
        if (KezAssets.playMode == ePlayMode.EditorSimulateMode) return;
        ClearModuleURL();
        DropModulePackages();
    }

    private void DropModulePackages()
    {
        // Names first: destroying a package changes the list.
        var names = KezAssets.packages.Select(p => p.PackageName).ToArray();
        var main = DefaultPackage;
        foreach (var name in names)
        {
            if (string.IsNullOrEmpty(name) || name == main?.PackageName) continue;
            if (main == null)
                // Nothing was merged, so there is no manifest to take out; a package left by a failed load is
                // dropped so that the next attempt creates and initialises it afresh instead of waiting on it.
                KezAssets.TryDestroyPackage(name);
            else
                RemoveModule(name);
        }
        SetDefaultPackage(null);
    }

    public void ClearModuleSandBox()
    {
        Log.Info("[AssetsManager] ClearModuleSandBox");
        foreach (var pkg in KezAssets.packages) pkg.ClearPackageSandbox();
    }

    public void ClearUnusedCacheFiles(string module)
    {
        if (module == null || !_sManifest.TryGetValue(module, out var pkg)) return;
        Log.Info("ClearUnusedCacheFilesAsync for " + module);
        pkg.ClearUnusedCacheFilesAsync();
    }

    public void ClearUnusedCacheFiles()
    {
        foreach (var (name, pkg) in _sManifest.ToArray())
        {
            Log.Info("ClearUnusedCacheFilesAsync for " + name);
            pkg.ClearUnusedCacheFilesAsync();
        }
    }

    public OfflinePlayModeParameters GetOfflinePlayModeParameters() =>
        _offlineParameters ??= new OfflinePlayModeParameters { decryptionServices = new BundleDecryptionServices() };

    /// <summary>Built once, by the global play mode at the first call; the loader sets its retry count on each use.</summary>
    public RemoteParameters GetRemoteParameters()
    {
        if (_remoteParameters != null) return _remoteParameters;
        if (KezAssets.playMode == ePlayMode.WebPlayMode)
            _remoteParameters = new WebPlayModeParameters();
        else
            _remoteParameters = new HostPlayModeParameters { deliveryQueryServices = new DefaultDeliveryQueryServices() };
        _remoteParameters.decryptionServices = new BundleDecryptionServices();
        _remoteParameters.buildinQueryServices = new GameQueryServices();
        _remoteParameters.remoteServices = _remoteServices;
        _remoteParameters.publisherKey = LoadPublisherKey();
        return _remoteParameters;
    }

    /// <summary>The resource that holds the publisher's public key (PEM): downloaded manifests must be signed with it.</summary>
    public const string PublisherKeyResource = "PackagePublisherKey";

    private static System.Security.Cryptography.ECDsa? LoadPublisherKey()
    {
        var pem = PackagedResources.LoadText(PublisherKeyResource);
        var key = pem == null ? null : ManifestSignature.PublicKeyFromPem(pem.text);
        if (key == null) Log.Error("[AssetsManager] no usable publisher key in the resource " + PublisherKeyResource + "; every downloaded manifest is refused");
        return key;
    }

    /// <summary>
    /// In editor simulation: one package "DefaultPackage" read from the unbuilt assets (the folder
    /// "EditorAssets/DefaultPackage" beside the built-in assets), made the package manager's default directly.
    /// </summary>
    public IEnumerator InitEditorAssetsConfig()
    {
        if (KezAssets.TryGetPackage(EditorPackageName) != null) yield break;
        var pkg = KezAssets.CreatePackage(EditorPackageName);
        if (pkg == null) yield break;
        KezAssets.SetDefaultPackage(pkg);
        var folder = System.IO.Path.GetFullPath(System.IO.Path.Combine(App.builtInAssetsPath, "..", "EditorAssets", EditorPackageName));
        yield return pkg.InitializeAsync(new EditorSimulateModeParameters { assetFolder = folder });
    }

    /// <summary>
    /// Loads the named modules and waits until all are initialised and a default package exists, or until
    /// <paramref name="timeout"/> seconds have passed; loads still running then complete later all the same.
    /// </summary>
    public IEnumerator InitModules(IList<string>? ls, bool bLocal, float timeout)
    {
        if (KezAssets.playMode == ePlayMode.EditorSimulateMode)
        {
            yield return InitEditorAssetsConfig();
            yield break;
        }
        if (ls == null || ls.Count == 0) yield break;
        var names = ls.Count > 1 ? ls.Distinct().ToList() : ls;
        foreach (var name in names) KezModuleLoader.Load(name, null, bLocal);

        var t0 = Clock.time;
        while (true)
        {
            var pending = names.Count(n => !string.IsNullOrEmpty(n) && !IsModuleInit(n));
            if (Clock.time - t0 > timeout)
            {
                Log.Error("[AssetsManager] InitModules error, time out");
                yield break;
            }
            if (pending == 0 && DefaultPackage != null) break;
            yield return null;
        }
        Log.Info("[AssetsManager] InitModules, all module init");
    }
}
