using Engine;

namespace QDMain;

/// <summary>
/// Brings the modules updated before start up to date, loads their code and hands the core module to the setup
/// object. Every end of a run is posted as "CoreVersionCheck". Each run is a <see cref="VersionCheckRun"/> of its
/// own; a new run, or the end of this object, ends the one before, and what an ended run is still sent is dropped.
/// Main thread only; routines run on the persistent setup object.
/// </summary>
public class QDVersionCheck : Singleton<QDVersionCheck>
{
    private IMainModule? _coreModule;
    public string? launchModule;
    public string? launchModuleDll;
    private string? _launchModuleName;
    public Action<bool>? onUpdateComplete;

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

    private VersionCheckRun? _run;
    private int _runCount;
    private Action<string?>? _onUpdateGame;

    public IMainModule? coreModule => _coreModule;

    protected override void Init()
    {
        base.Init();
        Ntfy.Instance.Add<bool>(QDMainEventDefine.StartVersionCheck, Start);
    }

    protected override void OnDestroy()
    {
        _run?.End();
        _run = null;
    }

    public void Start(bool bReconnect)
    {
        Log.Info("[QDVersionCheck] Start");
        _run?.End();
        _run = null;
        var modules = InitUpdateModules();
        if (modules == null)
        {
            Log.Error("[QDVersionCheck] Start error");
            // Without a result the user would wait at the splash for ever; failure offers the retry.
            OnComplete(null, false);
            return;
        }
        QDMainSetup.InitNative();
        var run = _run = new VersionCheckRun(++_runCount, this, services, modules, answerTimeLimit, downloadStallLimit);
        if (QDMainConfig.skipVersionCheck)
        {
            Log.Info("[QDVersionCheck] Start, skip version check");
            run.LoadCode();
            return;
        }
        run.RequestVersions();
    }

    public void CoreStart()
    {
        Log.Info("[QDVersionCheck] CoreStart");
        _coreModule?.Start([_launchModuleName!]);
    }

    private string[]? InitUpdateModules()
    {
        _launchModuleName = GameEnv.GetProperty("launch_module", "");
        if (string.IsNullOrEmpty(_launchModuleName))
        {
            Log.Error("[QDVersionCheck] InitUpdateModules error, launch module name not found");
            return null;
        }
        var names = GameEnv.GetAllPrevUpdateModuls();
        if (names == null || names.Count == 0)
        {
            Log.Error("[QDVersionCheck] InitUpdateModules error, no module to update");
            return null;
        }
        return [.. names];
    }

    /// <summary>Points the one shared answer slot of the native layer at the current run.</summary>
    internal void ListenForUpdateAnswers() => QDMainNative.Instance.onUpdateGameCallback = _onUpdateGame ??= OnUpdateGame;

    private void OnUpdateGame(string? result)
    {
        Log.Info("[QDVersionCheck] OnUpdateGame, result:" + result);
        // The answer names no run: one that comes after its run ended (a late answer to a failed run) is not used.
        if (_run is { isOver: false } run) run.OnUpdateGame(result);
        else Log.Info("[QDVersionCheck] OnUpdateGame, no run waits for it");
    }

    /// <summary>The end of a run: posts its result; a successful run hands over its core module and is forgotten.</summary>
    internal void OnComplete(VersionCheckRun? run, bool bResult, IMainModule? coreModule = null)
    {
        Log.Info("[QDVersionCheck] OnComplete, bResult:" + (bResult ? "True" : "False"));
        if (bResult)
        {
            _coreModule = coreModule;
            QDMainSetup.Instance?.SetMainModule(_coreModule);
        }
        Ntfy.Instance.Post(QDMainEventDefine.CoreVersionCheck, bResult);
        // A listener may have started the next run already.
        if (bResult && _run == run) _run = null;
    }
}
