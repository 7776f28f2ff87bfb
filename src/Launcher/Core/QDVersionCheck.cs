using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Engine;

namespace QDMain;

/// <summary>
/// Brings the modules updated before start up to date, loads their code and hands the core module to the setup
/// object. Every end of a run is posted as "CoreVersionCheck"; one run may post failure more than once.
/// Main thread only; routines run on the persistent setup object.
/// </summary>
public class QDVersionCheck : Singleton<QDVersionCheck>
{
    private const string CoreModuleName = "QDCore";
    private const string CoreModuleClassType = "QDCore.QDCoreModule";
    private const float LoadAssemblyTimeLimit = 2.5f;
    private const int DownloadingMaxNumber = 10;
    private const int FailedTryAgain = 3;
    private const int DownloadTimeout = 180;

    private IMainModule? _coreModule;
    private List<string>? _lsUpdateModules;
    private string[]? _arrUpdateModules;
    public string? launchModule;
    public string? launchModuleDll;
    private string? _launchModuleName;
    public Action<bool>? onUpdateComplete;
    private readonly Dictionary<string, byte[]> _dict;

    /// <summary>
    /// Longest wait, in game seconds, for each step before a module's download (its recorded version, the update
    /// answer, the package initialisation); past it the run fails so that the user can retry.
    /// </summary>
    public float answerTimeLimit = 60f;

    /// <summary>
    /// Longest time, in game seconds, a module's download may go without progress before it is cancelled and the
    /// run fails. Above the downloader's own worst case (3 tries of 180 s), so it only catches a download that hangs.
    /// </summary>
    public float downloadStallLimit = 600f;

    /// <summary>What the check drives; replaced in tests.</summary>
    public static IVersionCheckServices services { get; set; } = new KezVersionCheckServices();

    private readonly Dictionary<string, Watch> _watches = new(StringComparer.Ordinal);
    private int _runId;
    private bool _bRunFailed;
    private Action<string?>? _onUpdateGame;

    public QDVersionCheck() => _dict = new Dictionary<string, byte[]>(StringComparer.Ordinal);

    public IMainModule? coreModule => _coreModule;

    protected override void Init()
    {
        base.Init();
        Ntfy.Instance.Add<bool>(QDMainEventDefine.StartVersionCheck, Start);
    }

    public void Start(bool bReconnect)
    {
        Log.Info("[QDVersionCheck] Start");
        _runId++;
        _bRunFailed = false;
        _watches.Clear();
        if (!InitUpdateModules())
        {
            Log.Error("[QDVersionCheck] Start error");
            // Without a result the user would wait at the splash for ever; failure offers the retry.
            OnComplete(false);
            return;
        }
        QDMainSetup.InitNative();
        if (QDMainConfig.skipVersionCheck)
        {
            Log.Info("[QDVersionCheck] Start, skip version check");
            StartOnSetup(LoadAssembly());
            return;
        }
        var modules = _arrUpdateModules!;
        var now = Clock.time;
        foreach (var m in modules)
            if (!string.IsNullOrEmpty(m)) _watches[m] = new Watch(now);
        StartOnSetup(WatchRun(_runId));
        for (var i = modules.Length - 1; i >= 0; i--) RequestVersion(modules[i]);
    }

    public void CoreStart()
    {
        Log.Info("[QDVersionCheck] CoreStart");
        _coreModule?.Start([_launchModuleName!]);
    }

    private bool InitUpdateModules()
    {
        _launchModuleName = GameEnv.GetProperty("launch_module", "");
        if (string.IsNullOrEmpty(_launchModuleName))
        {
            Log.Error("[QDVersionCheck] InitUpdateModules error, launch module name not found");
            return false;
        }
        var names = GameEnv.GetAllPrevUpdateModuls();
        if (names == null || names.Count == 0)
        {
            Log.Error("[QDVersionCheck] InitUpdateModules error, no module to update");
            return false;
        }
        _lsUpdateModules = new List<string>(names);
        _arrUpdateModules = _lsUpdateModules.ToArray();
        // Bytes left by a failed run must not stand in for this run's.
        _dict.Clear();
        return true;
    }

    private void RequestVersion(string moduleName)
    {
        if (string.IsNullOrEmpty(moduleName)) return;
        Log.Info("[QDVersionCheck] RequestVersion, module:" + moduleName);
        services.GetModuleVersion(moduleName, version =>
        {
            Log.Info("[QDVersionCheck] RequestVersion, module:" + moduleName + ", currVersion:" + version);
            Touch(moduleName);
            if (string.IsNullOrEmpty(version))
            {
                Log.Error("[QDVersionCheck] Start, core module version file not found");
                OnComplete(false);
                return;
            }
            var info = HVModuleManager.Instance.GetModule(moduleName);
            if (info == null)
            {
                Log.Error("[QDVersionCheck] RequestVersion error, module:" + moduleName + " not found");
                OnComplete(false);
                return;
            }
            QDMainNative.Instance.onUpdateGameCallback = _onUpdateGame ??= OnUpdateGame;
            QDMainNative.Instance.UpdateGame(info.id.ToString(CultureInfo.InvariantCulture), version, "0");
        });
    }

    private void OnUpdateGame(string? result)
    {
        Log.Info("[QDVersionCheck] OnUpdateGame, result:" + result);
        string moduleName, remoteVer, uri;
        try
        {
            var json = JsonNode.Parse(result ?? "") ?? throw new FormatException("the answer is null");
            var code = json.GetInt("code", -1);
            if (code != 0)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "[QDVersionCheck] OnUpdateGame error, code={0}, msg={1}", code, json.ToJsonString()));
                OnComplete(false);
                return;
            }
            if (json.IsNull("data")) throw new FormatException("the answer has no data");
            var record = JsonNode.Parse(json.GetString("data", "")) ?? throw new FormatException("the data is null");
            remoteVer = record.GetString("version", "");
            uri = record.GetString("uri", "");
            var rawId = record.GetLong("game_id", 0);
            var gameId = rawId is > 0 and <= uint.MaxValue ? (uint)rawId : 0u;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[QDVersionCheck] OnUpdateGame, gameId:{0}, remoteVer:{1}, uri:{2}", gameId, remoteVer, uri));
            var info = gameId == 0 ? null : HVModuleManager.Instance.GetModule(gameId);
            if (gameId == 0 || string.IsNullOrEmpty(remoteVer) || string.IsNullOrEmpty(uri) || info == null || string.IsNullOrEmpty(info.moduleName))
            {
                Log.Error("[QDVersionCheck] OnUpdateGame error");
                OnComplete(false);
                return;
            }
            moduleName = info.moduleName;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or ArgumentException or InvalidOperationException)
        {
            Log.Error("[QDVersionCheck] OnUpdateGame error:" + e.Message);
            OnComplete(false);
            return;
        }
        Touch(moduleName);
        services.GetModuleVersion(moduleName, localVer =>
        {
            Log.Info("[QDVersionCheck] OnUpdateGame:" + moduleName + ", currVer:" + localVer + ", remoteVer:" + remoteVer);
            UpdateModule(moduleName, QDMainUtil.Path.GetPlatformResourceUrl(moduleName, uri)!);
        });
    }

    private void UpdateModule(string moduleName, string url)
    {
        Log.Info("[QDVersionCheck] UpdateModule:" + moduleName + ", url:" + url);
        services.AddModuleURL(moduleName, url);
        services.LoadModule(moduleName, bSucceeded =>
        {
            Touch(moduleName);
            if (!bSucceeded)
            {
                Log.Error("[QDVersionCheck] OnKezModuleInit, fail");
                OnComplete(false);
                return;
            }
            var bFound = services.TryGetPackage(moduleName, out var status, out var bInitSucceeded);
            if (!bFound || !bInitSucceeded)
            {
                Log.Error("[QDVersionCheck] UpdateModule:" + moduleName + ", error, status:" + (bFound ? status : "-1"));
                OnComplete(false);
                return;
            }
            var downloader = services.CreateResourceDownloader(moduleName, DownloadingMaxNumber, FailedTryAgain, DownloadTimeout);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[QDVersionCheck] UpdateModule:{0}, TotalDownloadBytes:{1}", moduleName, downloader.totalDownloadBytes));
            if (downloader.totalDownloadBytes < 1)
            {
                OnDownloadComplete(moduleName, null, true);
                return;
            }
            // Listeners first: a download that ends inside BeginDownload is not missed.
            downloader.onDownloadOver = (op, bOk) => OnDownloadComplete(moduleName, op, bOk);
            downloader.onDownloadError = (file, error) =>
            {
                Log.Error("[QDVersionCheck] UpdateModule, file:" + file + " error:" + error);
                // The end of the cancelled download is this same failure: it is reported once.
                downloader.onDownloadOver = null;
                downloader.CancelDownload();
                OnComplete(false);
            };
            if (_watches.TryGetValue(moduleName, out var watch)) watch.Downloading(downloader, Clock.time);
            downloader.BeginDownload();
        }, false);
    }

    private void OnDownloadComplete(string moduleName, object? operation, bool bSucceeded)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[QDVersionCheck] OnDownloadComplete, module:{0}, op:{1}", moduleName, operation?.ToString() ?? ""));
        if (operation != null && !bSucceeded)
        {
            Log.Error("[QDVersionCheck] OnDownloadComplete, download core module fail");
            OnComplete(false);
            return;
        }
        services.FlushModuleVersion(moduleName);
        _watches.Remove(moduleName);
        if (_lsUpdateModules == null) return;
        _lsUpdateModules.Remove(moduleName);
        if (_lsUpdateModules.Count == 0) StartOnSetup(LoadAssembly());
    }

    private IEnumerator LoadAssembly()
    {
        Log.Info("[QDVersionCheck] LoadAssembly");
        var modules = _arrUpdateModules ?? [];
        foreach (var m in modules) LoadAssemblyData(m);
        var t0 = Clock.time;
        string? missing = null;
        while (true)
        {
            // The limit is looked at before the poll: code that arrives after it is too late.
            if (Clock.time - t0 > LoadAssemblyTimeLimit)
            {
                Log.Error("[QDVersionCheck] LoadAssembly error, module:" + missing + " not loaded");
                OnComplete(false);
                yield break;
            }
            missing = FirstMissingAssembly(modules);
            if (missing == null) break;
            yield return null;
        }
        Log.Info("[QDVersionCheck] LoadAssembly Done");
        _coreModule = CreateModule(CoreModuleName, CoreModuleClassType) as IMainModule;
        QDMainSetup.Instance?.SetMainModule(_coreModule);
        OnComplete(true);
    }

    private static string? FirstMissingAssembly(string[] modules)
    {
        foreach (var m in modules)
            if (!string.IsNullOrEmpty(m) && AssemblyManager.Instance.Get(m)?.isLoaded != true) return m;
        return null;
    }

    private void LoadAssemblyData(string moduleName)
    {
        if (services.isEditorSimulation)
        {
            AssemblyManager.Instance.Load(moduleName, null, false);
            return;
        }
        Log.Info("[QDVersionCheck] LoadAssembly, module:" + moduleName);
        services.LoadModule(moduleName, bSucceeded =>
        {
            if (!bSucceeded) return;
            var bFound = services.TryGetPackage(moduleName, out var status, out var bInitSucceeded);
            if (!bFound || !bInitSucceeded)
            {
                Log.Error("[QDVersionCheck] LoadAssembly error, status=" + (bFound ? status : "-1"));
                return;
            }
            var location = GameEnv.GetPrevUpdateModule(moduleName)?.GetString("module_dll", "") ?? "";
            if (string.IsNullOrEmpty(location))
            {
                Log.Error("[QDVersionCheck] LoadAssembly error, module:" + moduleName + ", dll asset path not found");
                return;
            }
            var bytes = services.LoadTextAssetBytes(location);
            if (bytes == null || bytes.Length == 0)
            {
                Log.Error("[QDVersionCheck] LoadAssembly error, asset not exist");
                OnComplete(false);
                return;
            }
            _dict[moduleName] = bytes;
            OnAssemblyDataPrepared();
        }, true);
    }

    private void OnAssemblyDataPrepared()
    {
        var modules = _arrUpdateModules;
        if (modules == null || modules.Length == 0 || _dict.Count != modules.Length) return;
        foreach (var m in modules)
        {
            if (_dict.TryGetValue(m, out var bytes)) AssemblyManager.Instance.Load(m, bytes, true);
            else Log.Error("[QDVersionCheck] OnAssemblyDataPrepared, module:" + m + ", assembly not found");
        }
    }

    private IModule? CreateModule(string moduleName, string classType)
    {
        Log.Info("[QDVersionCheck] LoadModule, classType:" + classType);
        var entry = AssemblyManager.Instance.Get(moduleName);
        var type = entry?.GetType(classType);
        if (type == null)
        {
            Log.Error("[QDVersionCheck] LoadModule, module:" + (entry?.name ?? moduleName) + ", class type:" + classType + " found");
            return null;
        }
        try
        {
            return Activator.CreateInstance(type) as IModule;
        }
        catch (Exception e)
        {
            // The hall's constructor failing is reported like a missing type, not thrown into the frame.
            var cause = e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;
            Log.Error("[QDVersionCheck] LoadModule error, class type:" + classType + ", " + cause.Message);
            return null;
        }
    }

    private void OnComplete(bool bResult)
    {
        Log.Info("[QDVersionCheck] OnComplete, bResult:" + (bResult ? "True" : "False"));
        if (!bResult) _bRunFailed = true;
        Ntfy.Instance.Post(QDMainEventDefine.CoreVersionCheck, bResult);
        if (!bResult) return;
        _lsUpdateModules?.Clear();
        _lsUpdateModules = null;
        _arrUpdateModules = null;
        _dict.Clear();
        _watches.Clear();
    }

    private void StartOnSetup(IEnumerator routine)
    {
        var setup = QDMainSetup.Instance;
        if (setup == null)
        {
            Log.Error("[QDVersionCheck] Start error, setup object not found");
            OnComplete(false);
            return;
        }
        setup.StartRoutine(routine);
    }

    /// <summary>A sign of life from a module before its download: its wait starts again.</summary>
    private void Touch(string moduleName)
    {
        if (_watches.TryGetValue(moduleName, out var watch)) watch.since = Clock.time;
    }

    /// <summary>Bounds the waits of one run; stops at the run's first failure, at its end, or when a new run starts.</summary>
    private IEnumerator WatchRun(int runId)
    {
        while (runId == _runId && !_bRunFailed && _watches.Count > 0)
        {
            var now = Clock.time;
            foreach (var (module, watch) in _watches)
            {
                if (watch.downloader == null)
                {
                    if (now - watch.since <= answerTimeLimit) continue;
                    Log.Error(string.Format(CultureInfo.InvariantCulture, "[QDVersionCheck] RequestVersion error, module:{0}, no answer in {1}s", module, answerTimeLimit));
                    OnComplete(false);
                    yield break;
                }
                var bytes = watch.downloader.currentDownloadBytes;
                if (bytes != watch.bytes)
                {
                    watch.bytes = bytes;
                    watch.since = now;
                    continue;
                }
                if (now - watch.since <= downloadStallLimit) continue;
                Log.Error(string.Format(CultureInfo.InvariantCulture, "[QDVersionCheck] UpdateModule:{0}, error, no download progress in {1}s", module, downloadStallLimit));
                watch.downloader.onDownloadOver = null;
                watch.downloader.CancelDownload();
                OnComplete(false);
                yield break;
            }
            yield return null;
        }
    }

    private sealed class Watch(float since)
    {
        public float since = since;
        public IVersionCheckDownloader? downloader;
        public long bytes;

        public void Downloading(IVersionCheckDownloader d, float now)
        {
            downloader = d;
            bytes = d.currentDownloadBytes;
            since = now;
        }
    }
}
