using System.Collections;
using System.Text.Json.Nodes;
using Engine;

namespace QDMain;

/// <summary>
/// The launcher's one-time set-up and game start, and the persistent component on "QDMainSetup" that hosts the
/// services' routines and relays frame and lifecycle events to the core module.
/// </summary>
public sealed class QDMainSetup : Behaviour
{
    public const string AOTExtractKey = "AOTExtract";
    public const string AppVersionKey = "APPVER";
    private const float InitPackageTimeLimit = 3.5f;

    private static QDMainSetup? _instance;
    private static Action? _onHvInit;
    private IMainModule? _mainModule;

    /// <summary>What the set-up and game start drive; replaced in tests.</summary>
    public static IStartupServices services { get; set; } = new KezStartupServices();

    public static QDMainSetup? Instance => Component.IsAlive(_instance) ? _instance : null;

    public IMainModule? mainModule => _mainModule;

    public void SetMainModule(IMainModule? module) => _mainModule = module;

    public static void Setup(eAssetMode assetMode)
    {
        if (Instance != null) return;
        SetAssetMode(assetMode);
        QDMainUtil.Path.Setup();
        InitBeforeKezAsset();
        InitLauncherObject();
        InitNative();
        services.InitPackageManager();
        services.SetupAssets();
    }

    public static void InitBeforeKezAsset()
    {
        var res = PackagedResources.LoadText("buildInfo");
        if (res == null) return;
        var info = ToDictionary(res.text);
        CheckAssets(GetKeyValue(info, "appVersion"));
    }

    /// <summary>Reads key=value lines; a repeated key fails the reading.</summary>
    public static Dictionary<string, string> ToDictionary(string text)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0) continue;
            var pieces = line.Split('=');
            result.Add(pieces[0].Trim(), pieces.Length > 1 ? pieces[1].Trim() : "");
        }
        return result;
    }

    private static string GetKeyValue(Dictionary<string, string> dict, string key) => dict[key];

    private static void CheckAssets(string verInApp)
    {
        if (PreferenceStore.GetInt(AOTExtractKey, 0) == 1)
        {
            var appVer = PreferenceStore.GetString(AppVersionKey, "");
            if (appVer == verInApp) return;
            Log.Info("[QDMainSetup] CheckAssets, verInApp:" + verInApp + ", appVer:" + appVer + " not equal, need extract");
        }
        var root = services.sandboxRoot;
        // Nothing kept yet (a first start, or several started together on a new folder): nothing to wipe, and
        // recording the version now spares the next start a wipe of what these starts download.
        if (!Directory.Exists(root) || !Directory.EnumerateFileSystemEntries(root).Any())
        {
            Directory.CreateDirectory(root);
            RecordExtracted(verInApp);
            return;
        }
        // Another instance running on this data folder may be reading or downloading into the sandbox.
        using (var alone = InstanceLock.TryAlone(App.persistentDataPath))
        {
            if (alone == null)
            {
                Log.Warning("[QDMainSetup] CheckAssets, another instance uses " + App.persistentDataPath + ", the sandbox wipe is put off to a start without it");
                Directory.CreateDirectory(root);
                return;
            }
            Directory.Delete(root, recursive: true);
            Directory.CreateDirectory(root);
        }
        RecordExtracted(verInApp);
    }

    private static void RecordExtracted(string verInApp)
    {
        PreferenceStore.SetInt(AOTExtractKey, 1);
        PreferenceStore.SetString(AppVersionKey, verInApp);
    }

    private static void InitLauncherObject()
    {
        if (SceneObject.Find("QDMainSetup") != null) return;
        var o = new SceneObject("QDMainSetup");
        _instance = o.AddComponent<QDMainSetup>();
        SceneObject.KeepAcrossLoads(o);
    }

    public static void InitNative()
    {
        if (SceneObject.Find("QDMainBridge") == null)
        {
            var o = new SceneObject("QDMainBridge");
            o.AddComponent<QDMainBridge>();
            SceneObject.KeepAcrossLoads(o);
        }
        QDMainNative.Instance.SetBrige("QDMainBridge");
    }

    /// <summary>Initialises the listed packages from the app's own files, waiting at most 3.5 s.</summary>
    public static IEnumerator InitPackageModules(List<string> modules)
    {
        yield return services.InitModules(modules, true, InitPackageTimeLimit);
    }

    public static void GameStart()
    {
        QDMainConfig.Log();
        if (QDMainNative.Instance.isHVInit)
        {
            Log.Info("[QDMainSetup] GameStart");
            UpdateCoreModule();
            return;
        }
        Log.Info("[QDMainSetup] GameStart init halvan");
        QDMainNative.Instance.onHvInitCallback = _onHvInit ??= OnHvInit;
        InitHV();
    }

    private static void OnHvInit()
    {
        Log.Info("[QDMainSetup] GameStart, onHvInitCallback");
        if (QDMainNative.Instance.isHVInit) UpdateCoreModule();
        else Ntfy.Instance.Post(QDMainEventDefine.CoreVersionCheck, false);
        Ntfy.Instance.Post(QDMainEventDefine.native_hv_init);
    }

    private static void InitHV()
    {
        Log.Info("[QDMainSetup] InitHV");
        QDMainNative.Instance.HVInit(BuildHVInitJson());
    }

    /// <summary>The SDK init document, members in their fixed order; unset texts are null.</summary>
    public static JsonObject BuildHVInitJson()
    {
        var urls = new JsonArray();
        foreach (var url in QDMainConfig.hvUrls ?? []) urls.Add(url);
        return new JsonObject
        {
            ["productid"] = QDMainConfig.appId,
            ["cpid"] = QDMainConfig.cpId,
            ["channelid"] = QDMainConfig.channelId,
            ["logEnable"] = QDMainConfig.hvLog,
            ["baseUrls"] = urls,
        };
    }

    private static void UpdateCoreModule()
    {
        services.ResetModules();
        services.StartVersionCheck(false);
    }

    public static void SetSkipVersionCheck(bool bSkipVersionCheck)
    {
        QDMainConfig.skipVersionCheck = bSkipVersionCheck;
        if (bSkipVersionCheck && !services.isEditorSimulation) SetAssetMode(eAssetMode.AB);
    }

    // Every asset mode selects host mode: the argument is kept for the scene's field only.
    private static void SetAssetMode(eAssetMode playMode)
    {
        Log.Info("[QDMainSetup] SetAssetMode:" + "HostPlayMode");
        services.SetHostPlayMode();
    }

    protected override void OnFrame() => _mainModule?.MonoUpdate();
    protected override void OnLateFrame() => _mainModule?.MonoLateUpdate();
    protected override void OnPause(bool paused) => _mainModule?.OnApplicationPause(paused);
    protected override void OnFocus(bool focused) => _mainModule?.OnApplicationFocus(focused);
    protected override void OnQuit() => _mainModule?.OnApplicationQuit();

    /// <summary>Forgets the launcher's process-wide state, for a second start in one process.</summary>
    internal static void ResetForRestart()
    {
        QDVersionCheck.DestroyInstance();
        QDVersionCheck.services = new KezVersionCheckServices();
        AssetsManager.DestroyInstance();
        AssemblyManager.DestroyInstance();
        QDMainNative.DestroyInstance();
        HVModuleManager.DestroyInstance();
        Ntfy.DestroyInstance();
        GameEnv.Reset();
        QDMainConfig.Reset();
        _instance = null;
        _onHvInit = null;
    }
}
