using System.Collections;
using Engine;
using KezAsset;

namespace QDMain;

/// <summary>
/// Brings one module's package into use: creates it, initialises it from the app's own files or against the
/// module's download URL, and hands it to the asset facade (the first becomes the default package, later ones are
/// merged). One pooled loader per load in progress; every load ends with exactly one completion.
/// </summary>
public class KezModuleLoader
{
    private const float TimeOut = 6.0f;

    private static readonly List<KezModuleLoader> _cache;
    // Tells a load's routines apart from a later load served by the same pooled loader.
    private static int _lastLoadId;

    private ResourcePackage? _package;
    private string _moduleName = "";
    private bool _bLocal;
    private bool _bInit;
    private Action<bool>? _onComplete;
    private int _loadId;

    static KezModuleLoader() => _cache = [];

    public string moduleName => _moduleName;
    public ResourcePackage? package => _package;

    /// <summary>
    /// Starts loading a module; <paramref name="cb"/> receives whether the module is initialised. The package of a
    /// new module exists when this returns, so a second load of it in the same frame waits for the first.
    /// </summary>
    public static void Load(string moduleName, Action<bool>? cb, bool bLocal)
    {
        if (KezAssets.playMode == ePlayMode.EditorSimulateMode)
        {
            cb?.Invoke(true);
            return;
        }
        var v = Spawn();
        v._onComplete = cb;
        v.Init(moduleName, bLocal);
    }

    public IEnumerator InitModule()
    {
        var id = _loadId;
        var module = _moduleName;
        Log.Info("[KezModuleLoader] InitModule:" + module + ", " + (_bLocal ? "local" : "remote"));
        if (string.IsNullOrEmpty(module))
        {
            OnComplete(true);
            yield break;
        }
        _package = KezAssets.TryGetPackage(module);
        if (_package == null)
        {
            yield return CreateModule(id);
            yield break;
        }
        Log.Info("[KezModuleLoader] InitModule:" + module + ", already exist:" + (_package.GetPlayMode() == ePlayMode.OfflinePlayMode ? "local" : "remote"));
        if (AssetsManager.Instance.IsModuleInit(module))
        {
            _bInit = true;
            OnComplete(false);
            yield break;
        }
        yield return WaitForDone();
    }

    private static KezModuleLoader Spawn()
    {
        if (_cache.Count == 0) return new KezModuleLoader();
        var v = _cache[^1];
        _cache.RemoveAt(_cache.Count - 1);
        return v;
    }

    private static void Recycle(KezModuleLoader? v)
    {
        if (v == null) return;
        v.Reset();
        if (!_cache.Contains(v)) _cache.Add(v);
    }

    private void Init(string moduleName, bool bLocal)
    {
        _moduleName = moduleName;
        _bLocal = bLocal;
        _loadId = ++_lastLoadId;
        Host().StartRoutine(InitModule());
    }

    private void Reset()
    {
        _onComplete = null;
        _package = null;
        _moduleName = "";
        _bLocal = false;
        _bInit = false;
        _loadId = 0;
    }

    // The persistent setup object's behaviour hosts the routines; found by the object's name, so anything on
    // "QDMainSetup" (the launcher's own component, or a test's) serves.
    private static Behaviour Host() =>
        SceneObject.Find("QDMainSetup")?.GetComponent<Behaviour>()
        ?? throw new InvalidOperationException("The persistent object \"QDMainSetup\" with its behaviour is needed to load modules.");

    private IEnumerator CreateModule(int id)
    {
        _package = KezAssets.CreatePackage(_moduleName);
        if (_package == null)
        {
            OnComplete(true);
            yield break;
        }
        yield return _bLocal ? InitModuleFromLocal() : InitModuleFromRemote();
        if (id != _loadId) yield break; // a remote failure has completed the load already

        var t0 = Clock.time;
        while (!_bInit)
        {
            yield return null;
            if (Clock.time - t0 > TimeOut)
            {
                Log.Error("[KezModuleLoader] CreateModule:" + _moduleName + " error, time out");
                OnComplete(true);
                yield break;
            }
        }
        OnComplete(true);
    }

    private IEnumerator InitModuleFromLocal()
    {
        var pkg = _package!;
        var init = pkg.InitializeAsync(AssetsManager.Instance.GetOfflinePlayModeParameters());
        yield return init;
        if (init.Status != eOperationStatus.Succeed)
        {
            Log.Error(string.Format("[KezModuleLoader] InitModuleFromLocal:{0} error:{1}", _moduleName, init.Status));
            yield break;
        }
        yield return pkg.InitVersion();
        _bInit = true;
    }

    private IEnumerator InitModuleFromRemote()
    {
        var pkg = _package!;
        var module = _moduleName;
        if (!AssetsManager.Instance.HasModuleURL(module))
        {
            OnComplete(true);
            yield break;
        }
        var parameters = AssetsManager.Instance.GetRemoteParameters();
        parameters.downloadRetryCount = 3;
        var init = pkg.InitializeAsync(parameters);
        yield return init;
        if (init.Status != eOperationStatus.Succeed)
        {
            Log.Error(string.Format("[KezModuleLoader] InitModuleFromRemote, init module:{0} fail, status:{1}", module, init.Status));
            OnComplete(true);
            yield break;
        }
        yield return pkg.InitVersion();
        var localVersion = pkg.version;

        var request = pkg.RequestPackageVersionAsync(true, 60);
        yield return request;
        if (request.Status != eOperationStatus.Succeed)
        {
            Log.Error(string.Format("[KezModuleLoader] InitModuleFromRemote, request module:{0} version fail, status:{1}", module, request.Status));
            OnComplete(true);
            yield break;
        }
        var remoteVersion = request.PackageVersion;
        Log.Info("[KezModuleLoader] InitModuleFromRemote, module:" + module + ", local ver:" + localVersion + ", remote ver:" + remoteVersion);
        if (!string.IsNullOrEmpty(remoteVersion) && remoteVersion == localVersion)
        {
            Log.Info("[KezModuleLoader] module:" + module + " version equal");
            _bInit = true;
            yield break;
        }

        // The version file is written only after the module's files are downloaded (FlushModuleVersion).
        var update = pkg.UpdatePackageManifestAsync(remoteVersion, 60);
        yield return update;
        if (update.Status == eOperationStatus.Succeed)
        {
            Log.Info("[KezModuleLoader] InitModuleFromRemote, update module:" + module + " manifest");
            _bInit = true;
            yield break;
        }
        Log.Error(string.Format("[KezModuleLoader] InitModuleFromRemote, update module:{0} manifest fail, status:{1}", module, update.Status));
        OnComplete(true);
    }

    private IEnumerator WaitForDone()
    {
        var module = _moduleName;
        var t0 = Clock.time;
        while (!AssetsManager.Instance.IsModuleInit(module))
        {
            yield return null;
            if (Clock.time - t0 > TimeOut)
            {
                Log.Error("[KezModuleLoader] WaitForDone:" + module + " error, time out");
                OnComplete(false);
                yield break;
            }
        }
        _bInit = true;
        OnComplete(false);
    }

    /// <summary>Ends the load: only the load that created the package takes it into the default package.</summary>
    private void OnComplete(bool bProcManifest)
    {
        var module = _moduleName;
        var assets = AssetsManager.Instance;
        if (_bInit)
        {
            Log.Info("[KezModuleLoader] OnComplete, 模块:" + module + " 初始化成功");
            if (bProcManifest)
            {
                if (KezAssets.defaultPackage != null) assets.CombineManifest(_package);
                else assets.SetDefaultPackage(_package);
            }
        }
        var cb = _onComplete;
        try
        {
            cb?.Invoke(assets.IsModuleInit(module));
        }
        catch (Exception e)
        {
            Log.Error(string.Format("[KezModuleLoader] OnComplete, module:{0} callback error:{1}", module, e.Message));
        }
        Recycle(this);
    }
}
