/*
 * OnCreate selects the environment, then Init starts the splash and the AppSetup routine side by
 * side. AppSetup derives the channel identity, loads the channel configuration, registers modules,
 * subscribes to the version check's notices and calls GameStart. Splash end and update success can
 * come in either order; each sets its flag and checks the other's, so the later one starts
 * LoadLoadingScene. A failed check shows a panel instead, and the retry notice calls GameStart
 * again without repeating the set-up.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Engine.Video;

namespace QDMain;

/// <summary>
/// Drives the cold start from the first scene: environment, one-time set-up, splash, channel identity and
/// configuration, module registration and game start; opens the loading scene once the splash has ended and
/// the core update has succeeded, and offers a retry when it fails.
/// </summary>
public sealed class Launcher : Behaviour
{
    public bool editorMockMobile;
    public bool skipVersionCheck = true;
    public eAssetMode assetMode = eAssetMode.Editor;
    public float splashExtendTime = 1.0f;
    public Template? updateFailUI;

    private VideoPlayer? _splashVideo;
    private RenderTexture? _splashRT;
    private Transform? _updateFailPanel;
    /// <summary>
    /// This flag and the next are set once and not cleared, so the two events can meet in either
    /// order.
    /// </summary>
    private bool _bSplashEnd;
    private bool _bUpdateSuccess;
    private bool _isShowServChoose = true;

    public bool isSplashEnd => _bSplashEnd;

    protected override void OnCreate()
    {
        // The environment comes first because the configuration path, the module list and the
        // loading scene are all looked up in it later.
        GameEnv.Setup();
        GameEnv.SetEnv("release");
        _isShowServChoose = false;
        var picker = SceneObject.Find("ServChoosePanel");
        if (picker != null && !_isShowServChoose)
        {
            picker.SetActive(false);
            SceneObject.Destroy(picker);
        }
        Init();
    }

    private void Init()
    {
        QDMainSetup.Setup(assetMode);
        InitSplash();
        StartRoutine(AppSetup());
    }

    private void InitSplash()
    {
        if (_splashRT != null) return;
        _splashVideo = GetComponent<VideoPlayer>();
        // Without a clip the splash counts as ended at once; the loading scene then waits only for
        // the update.
        if (_splashVideo?.clip == null)
        {
            VideoEnd();
            return;
        }
        // A temporary texture that ReleaseRT gives back in OnDestroyed; the field also guards
        // against a second set-up.
        _splashRT = RenderTexture.GetTemporary(1920, 1080, 24);
        var image = SceneObject.Find("SplashImage")?.GetComponent<RawImage>();
        if (image != null) image.texture = _splashRT;
        _splashVideo.targetTexture = _splashRT;
        _splashVideo.Play();
        _splashVideo.clipEnded += _ => VideoEnd();
    }

    private IEnumerator AppSetup()
    {
        var channelInfo = PackagedResources.LoadText(QDMainDefine.ChannelInfo);
        if (channelInfo == null || string.IsNullOrEmpty(channelInfo.text))
        {
            Log.Error("[Launcher] AppSetup, channelName not found");
            yield break;
        }
        var channelName = channelInfo.text;
        try
        {
            // The second and third pieces of the channel name carry the ids: "x_12_34" gives appId
            // "12" and channelId 34. The id must be digits only, without sign or spaces. A name
            // with too few pieces or a bad number is logged and start-up goes on; since appId is
            // assigned first, "x_12" still sets it.
            var pieces = channelName.Split('_');
            QDMainConfig.appId = pieces[1];
            QDMainConfig.channelId = uint.Parse(pieces[2], NumberStyles.None, CultureInfo.InvariantCulture);
        }
        catch (Exception e)
        {
            Log.Error("[Launcher] AppSetup error:" + e);
        }
        // Set before InitChannelConfig runs, which puts it into the configuration path.
        QDMainConfig.channelName = channelName;
        yield return QDMainSetup.InitPackageModules([channelName]);
        // Its own routine: a configuration that cannot be applied ends that step only, the start-up goes on.
        yield return StartRoutine(InitChannelConfig());
        InitPrevUpdateHVModules();
        // Subscribed before GameStart so that an early result is not missed, and only here, so a
        // retry does not add the handlers twice.
        Ntfy.Instance.Add<bool>(QDMainEventDefine.CoreVersionCheck, OnCoreVersionCheck);
        Ntfy.Instance.Add(QDMainEventDefine.RetryColeModuleUpdate, RetryCoreModuleUpdate);
        QDMainSetup.GameStart();
    }

    private static IEnumerator InitChannelConfig()
    {
        var path = GameEnv.GetProperty("cfg_path", "");
        if (string.IsNullOrEmpty(path))
        {
            Log.Error("[Launcher] InitChannelConfig error, channelCfgAssetPath is empty");
            yield break;
        }
        // The appId used here is the one cut from the channel name; ApplyChannelConfig may replace
        // it afterwards. With appId "12", "cfg/{appId}/main" becomes "cfg/12/main".
        path = path.Replace("{appId}", QDMainConfig.appId).Replace("{channel}", QDMainConfig.channelName);
        string? text = null;
        yield return QDMainSetup.services.LoadText(path, t => text = t);
        if (string.IsNullOrEmpty(text))
        {
            Log.Error("[ProcedureSplash] InitChannelConfig, channelName config not found");
            yield break;
        }
        ApplyChannelConfig(QDMainUtil.Json.Parse(text)!);
    }

    internal static void ApplyChannelConfig(JsonNode cfg)
    {
        QDMainConfig.appId = cfg.GetString("APP_ID", "");
        // A URL from the environment's hv_url has already filled hvUrls by now and takes
        // precedence over the channel's list.
        if (QDMainConfig.hvUrls == null && cfg["HVUrls"] != null)
        {
            var urls = QDMainUtil.Json.ParseArrayString(cfg["HVUrls"]);
            if (urls is { Length: > 0 }) QDMainConfig.hvUrls = urls;
        }
        var channelId = QDMainUtil.Json.GetData(cfg, "PACKAGE_CFG/CHANNEL_ID");
        // The id parsed from the channel name stays when the configuration has none. A value that
        // is not plain digits throws, which leaves the third-party settings below untouched.
        if (channelId != null)
            QDMainConfig.channelId = uint.Parse(JsonDataExtension.TextOf(channelId), NumberStyles.None, CultureInfo.InvariantCulture);
        // Cleared first so that a configuration without THIRD_CFG leaves null, while a section
        // that lacks a member gives an empty string for it.
        QDMainConfig.thirdAppId = QDMainConfig.thirdAppKey = QDMainConfig.thirdAppSecret = QDMainConfig.thirdOaidCert = null;
        QDMainConfig.thirdServerId = QDMainConfig.thirdServerName = QDMainConfig.thirdMerchantId = null;
        if (cfg["THIRD_CFG"] is { } third)
        {
            QDMainConfig.thirdAppId = third.GetString("APP_ID", "");
            QDMainConfig.thirdAppKey = third.GetString("APP_KEY", "");
            QDMainConfig.thirdAppSecret = third.GetString("APP_SECRET", "");
            QDMainConfig.thirdOaidCert = third.GetString("OAID_CERT", "");
            QDMainConfig.thirdServerId = third.GetString("SERVER_ID", "");
            QDMainConfig.thirdServerName = third.GetString("SERVER_NAME", "");
            QDMainConfig.thirdMerchantId = third.GetString("MERCHANT_ID", "");
        }
    }

    private static void InitPrevUpdateHVModules()
    {
        foreach (var name in GameEnv.GetAllPrevUpdateModuls() ?? [])
        {
            var element = GameEnv.GetPrevUpdateModule(name);
            if (element == null)
            {
                Log.Error("[Launcher] InitPrevUpdateHVModules error, module:" + name + " not config");
                // Ends the whole registration: modules after this one are not added, those before
                // it stay.
                return;
            }
            // An unsigned 32-bit id: read wide so that ids of 2^31 and more stay themselves.
            var raw = element.GetLong("module_id", 0);
            // Negative 32-bit values wrap to their unsigned form and anything outside the range
            // becomes 0: 3000000000 stays as it is, -1 becomes 4294967295, 5000000000 becomes 0.
            var id = raw is >= int.MinValue and <= uint.MaxValue ? unchecked((uint)raw) : 0u;
            var hvName = element.GetString("module_hv_name", "");
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[Launcher] AddModule:{0}, module id:{1}, hvName:{2}", name, id, hvName));
            HVModuleManager.Instance.AddModule(id, name, hvName, eHVModuleType.game);
        }
    }

    /// <summary>
    /// Reached from the end of the clip, or directly from InitSplash when there is no clip.
    /// </summary>
    private void VideoEnd()
    {
        _bSplashEnd = true;
        if (_bUpdateSuccess) StartRoutine(LoadLoadingScene());
    }

    private void OnCoreVersionCheck(bool bSuccess)
    {
        if (!bSuccess)
        {
            // _bUpdateSuccess stays false, so the end of the splash alone cannot open the loading
            // scene while the player is offered a retry.
            ShowUpdateFailPanel(true);
            return;
        }
        _bUpdateSuccess = true;
        if (_bSplashEnd) StartRoutine(LoadLoadingScene());
    }

    private void ShowUpdateFailPanel(bool bShow)
    {
        // The panel is built on first use and then only switched on and off, so repeated failures
        // reuse one instance. If the container or the template is missing, nothing is shown.
        if (_updateFailPanel == null)
        {
            var container = SceneObject.Find("UpdateFailPanel");
            if (container != null && updateFailUI != null)
            {
                var panel = updateFailUI.Instantiate(container.transform);
                panel.transform.localScale = System.Numerics.Vector3.One;
                panel.transform.localPosition = System.Numerics.Vector3.Zero;
                if (panel.GetComponent<RectangleTransform>() is { } rect) rect.anchoredPosition = System.Numerics.Vector2.Zero;
                _updateFailPanel = panel.transform;
            }
        }
        _updateFailPanel?.sceneObject.SetActive(bShow);
    }

    private void RetryCoreModuleUpdate()
    {
        ShowUpdateFailPanel(false);
        QDMainSetup.GameStart();
    }

    private static IEnumerator LoadLoadingScene()
    {
        var scene = GameEnv.GetProperty("loading_scene", "");
        if (string.IsNullOrEmpty(scene))
        {
            Log.Error("[Launcher] LoadLoadingScene error: loading scene is null");
            yield break;
        }
        // Cuts the file extension from the configured name: "scenes/loading.unity" becomes
        // "scenes/loading". A name without a dot is used whole.
        var dot = scene.LastIndexOf('.');
        var location = dot < 0 ? scene : scene[..dot];
        Log.Info("[Launcher] LoadLoadingScene, scene asset:" + location);
        yield return QDMainSetup.services.LoadSceneAdditive(location, 100);
    }

    protected override void OnDestroyed()
    {
        ReleaseRT();
        // The same handlers that AppSetup added, removed so that later notices do not reach a
        // destroyed launcher.
        Ntfy.Instance.Remove<bool>(QDMainEventDefine.CoreVersionCheck, OnCoreVersionCheck);
        Ntfy.Instance.Remove(QDMainEventDefine.RetryColeModuleUpdate, RetryCoreModuleUpdate);
    }

    private void ReleaseRT()
    {
        RenderTexture.ReleaseTemporary(_splashRT);
        _splashRT = null;
    }
}
