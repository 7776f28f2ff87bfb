/*
 * Loads a small launcher scene built from JSON text and steps a manual clock to check what the
 * start-up calls, logs and posts. The constructor supplies the environment table, the channel text
 * and the failure panel as packaged resources, so a test that needs other data must provide it
 * again before it calls Start. Start loads the scene at once and returns the launcher component;
 * the test then steps frames and plays the version check's outcome itself through Succeed and
 * Fail. Outcomes are read from the recorded service calls, the log, QDMainConfig and the scene
 * objects.
 */
using Engine;
using Engine.UI;
using Engine.Video;
using QDMain;
using TestSupport;

namespace Launcher.Tests.Core;

/// <summary>The cold start from the launcher's scene, on the stepped clock, with recording package services.</summary>
public sealed class LauncherTests : StartupState
{
    /// <summary>
    /// With the channel text x_1001_7 the cfg_path becomes cfg/1001/x_1001_7.json, so {channel}
    /// takes the whole text and {appId} its middle piece. The dot in the folder name b.c checks
    /// that only the final .scene is cut from the loading scene's path.
    /// </summary>
    private const string Env = """
    {"default": {"hv_url": "", "cfg_path": "cfg/{appId}/{channel}.json", "loading_scene": "a/b.c/Loading.scene"},
     "release": {"name": "Release", "prev_update_modules": [
        {"module_name": "QDGame1", "module_id": 102, "module_hv_name": "game1"},
        {"module_name": "QDCore", "module_id": 101, "module_hv_name": "core"}]}}
    """;

    /// <summary>
    /// Filled by the listener that Start adds, in the order of the posts.
    /// </summary>
    private readonly List<bool> _results = [];

    public LauncherTests()
    {
        Provide("GameEnv", Env);
        Provide("channelInfo", "x_1001_7");
        // The root must be called Panel, because the Panel property looks for that name below the
        // container, and the btnRetry reference is a path that begins with it.
        Provide("FailPanel", """
        {"name": "FailPanel", "root": {"name": "Panel", "components": [
          {"type": "Engine.UI.RectangleTransform"}, {"type": "QDMain.UpdateFailPanel", "fields": {"btnRetry": {"ref": "Panel/Retry"}}}],
          "children": [{"name": "Retry", "components": [{"type": "Engine.UI.RectangleTransform"}, {"type": "Engine.UI.Button"}]}]}}
        """);
    }

    /// <summary>The launcher scene: its object (with a splash of <paramref name="splashSeconds"/>, or none), the splash image, the panel container.</summary>
    private QDMain.Launcher Start(double splashSeconds = 0, bool picker = false)
    {
        var objects = new List<string>
        {
            """{"name": "SplashImage", "components": [{"type": "Engine.UI.RawImage"}]}""",
            """{"name": "UpdateFailPanel"}""",
        };
        if (picker) objects.Add("""{"name": "ServChoosePanel"}""");
        var components = """{"type": "QDMain.Launcher", "fields": {"updateFailUI": {"resource": "FailPanel"}}}""";
        if (splashSeconds > 0)
        {
            // A splash of 1 second gives 10 frames, so a frame lasts a tenth of a second; the
            // tests step 0.1 to match.
            var frames = (int)(splashSeconds * 10);
            PackagedResources.Provide("splash", TinyGif.Encode(2, 2, Enumerable.Repeat((TinyGif.Solid(2, 2, 1), 10), frames).ToArray()));
            components = """{"type": "Engine.Video.VideoPlayer", "fields": {"clip": {"resource": "splash"}}}, """ + components;
        }
        // In a $$ raw string the double braces are the holes and single braces stay literal JSON.
        objects.Add($$"""{"name": "Launcher", "components": [{{components}}]}""");
        Engine.Scenes.LoadNow(SceneData.Parse($$"""{"name": "Launcher", "objects": [{{string.Join(",", objects)}}]}"""));
        var launcher = SceneObject.Find("Launcher")!.GetComponent<QDMain.Launcher>()!;
        // Added after the scene has loaded, so a result posted during the load would not be in
        // _results.
        Ntfy.Instance.Add<bool>(QDMainEventDefine.CoreVersionCheck, _results.Add);
        return launcher;
    }

    /// <summary>
    /// A post runs its listeners before it returns, which is why the tests assert right after it
    /// without a step.
    /// </summary>
    private void Succeed() => Ntfy.Instance.Post(QDMainEventDefine.CoreVersionCheck, true);
    private void Fail() => Ntfy.Instance.Post(QDMainEventDefine.CoreVersionCheck, false);
    private bool SceneLoadStarted => services.calls.Contains("LoadScene:a/b.c/Loading:100");
    private SceneObject? Panel => SceneObject.Find("UpdateFailPanel/Panel");

    /// <summary>
    /// The service calls are compared as a whole list, so an extra, missing or moved call fails the
    /// test. InitModules gets the channel name as its module list, and the channel configuration is
    /// read only after it.
    /// </summary>
    [Fact]
    public void ColdStart_RunsTheStepsInOrder()
    {
        Start(picker: true);
        Assert.Null(SceneObject.Find("ServChoosePanel"));
        Assert.Equal("release", GameEnv.currEnv);
        fixture.Step(frames: 4);
        Assert.Equal(
            ["SetHostPlayMode", "InitPackageManager", "SetupAssets", "InitModules:x_1001_7:True:3.5",
             "LoadText:cfg/1001/x_1001_7.json", "ResetModules", "StartVersionCheck:False"],
            services.calls);
        Assert.Equal(("1001", 7u, "x_1001_7"), (QDMainConfig.appId, QDMainConfig.channelId, QDMainConfig.channelName));
        Assert.Equal(["[Launcher] AddModule:QDGame1, module id:102, hvName:game1", "[Launcher] AddModule:QDCore, module id:101, hvName:core"],
            fixture.log.Texts.Where(t => t.StartsWith("[Launcher] AddModule")));
        Assert.Equal(["QDGame1", "QDCore"], HVModuleManager.Instance.GetAllModule().Select(m => m.moduleName));
    }

    /// <summary>
    /// 4294967295 is the largest value that fits. One more gives 0, and -1 gives the number with
    /// the same 32 bits, 4294967295.
    /// </summary>
    [Theory]
    [InlineData("2147483648", 2147483648u)]
    [InlineData("4294967295", 4294967295u)]
    [InlineData("4294967296", 0u)] // beyond 32 bits
    [InlineData("-1", 4294967295u)]
    public void ModuleIds_AreUnsigned32BitValues(string json, uint id)
    {
        // Replaces the constructor's table, so it has to come before Start. The $$$ form is needed
        // because the JSON itself ends in double braces.
        Provide("GameEnv", $$$"""
        {"default": {"cfg_path": "cfg/{appId}/{channel}.json"},
         "release": {"prev_update_modules": [{"module_name": "Big", "module_id": {{{json}}}, "module_hv_name": "big"}]}}
        """);
        Start();
        fixture.Step(frames: 4);
        Assert.Equal(id, HVModuleManager.Instance.GetAllModule().Single(m => m.moduleName == "Big").id);
    }

    /// <summary>
    /// x_1001_7 gives the pieces x, 1001 and 7: the second is the app id, the third the channel id.
    /// With too few pieces the ids found so far are kept and an error is logged, while the channel
    /// name is the uncut text in all three cases. No frame is stepped, so this happens during the
    /// scene load.
    /// </summary>
    [Theory]
    [InlineData("x_1001_7", "1001", 7u, false)]
    [InlineData("x_1001", "1001", 0u, true)]
    [InlineData("abc", null, 0u, true)]
    public void ChannelIdentity_IsCutAtUnderscores(string text, string? appId, uint channelId, bool error)
    {
        Provide("channelInfo", text);
        Start();
        Assert.Equal((appId, channelId, text), (QDMainConfig.appId, QDMainConfig.channelId, QDMainConfig.channelName));
        Assert.Equal(error, fixture.log.TextsAt(LogLevel.Error).Any(t => t.StartsWith("[Launcher] AppSetup error:")));
    }

    [Fact]
    public void ChannelConfiguration_AppliesItsMembers()
    {
        // Addresses that are already set win over the file's HVUrls, as the unchanged list below
        // shows.
        QDMainConfig.hvUrls = ["http://env"];
        services.texts["cfg/1001/x_1001_7.json"] = """
        {"HVUrls": ["http://cfg"], "PACKAGE_CFG": {"CHANNEL_ID": "42"}, "THIRD_CFG": {"APP_KEY": "k"}}
        """;
        Start();
        fixture.Step(frames: 3);
        Assert.Equal(("", 42u), (QDMainConfig.appId, QDMainConfig.channelId));
        Assert.Equal(["http://env"], QDMainConfig.hvUrls);
        Assert.Equal(("", "k", ""), (QDMainConfig.thirdAppId, QDMainConfig.thirdAppKey, QDMainConfig.thirdMerchantId));
        // The key must not reach the log, neither as a JSON value nor in a key=value line.
        Assert.DoesNotContain(fixture.log.Texts, t => t.Contains("\"k\"") || t.Contains("=k"));
    }

    [Fact]
    public void MissingChannelConfiguration_IsLogged_AndTheStartGoesOn()
    {
        Start();
        fixture.Step(frames: 3);
        Assert.Contains("[ProcedureSplash] InitChannelConfig, channelName config not found", fixture.log.TextsAt(LogLevel.Error));
        Assert.Contains("StartVersionCheck:False", services.calls);
        Assert.Null(QDMainConfig.thirdAppKey);
    }

    /// <summary>
    /// The first text fails in the parser, which logs it. The second parses, but its channel id x
    /// is no number, so the routine itself fails and is logged by name. The modules are still added
    /// and the check still starts.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "[FileUtils] ParseJson error:")]
    [InlineData("""{"APP_ID": "9", "PACKAGE_CFG": {"CHANNEL_ID": "x"}}""", "[Routine] Launcher on 'Launcher' failed:")]
    public void UnusableChannelConfiguration_EndsThatStepOnly(string cfg, string error)
    {
        services.texts["cfg/1001/x_1001_7.json"] = cfg;
        Start();
        fixture.Step(frames: 4);
        Assert.Contains(fixture.log.TextsAt(LogLevel.Error), t => t.StartsWith(error));
        Assert.Equal(["QDGame1", "QDCore"], HVModuleManager.Instance.GetAllModule().Select(m => m.moduleName));
        Assert.Contains("StartVersionCheck:False", services.calls);
    }

    [Fact]
    public void SplashFirst_TheLoadingSceneStartsOnSuccess()
    {
        var launcher = Start(splashSeconds: 1);
        // 12 steps of 0.1 make 1.2 seconds, past the 1 second splash. The end of the splash alone
        // must not start the scene load.
        fixture.Step(0.1, frames: 12);
        Assert.True(launcher.isSplashEnd);
        Assert.False(SceneLoadStarted);
        Succeed();
        Assert.True(SceneLoadStarted);
        Assert.Contains("[Launcher] LoadLoadingScene, scene asset:a/b.c/Loading", fixture.log.Texts);
    }

    [Fact]
    public void SuccessFirst_TheLoadingSceneStartsAtTheSplashEnd()
    {
        var launcher = Start(splashSeconds: 1);
        Assert.IsType<Engine.Rendering.RenderTexture>(SceneObject.Find("SplashImage")!.GetComponent<RawImage>()!.texture);
        fixture.Step(0.1, frames: 4);
        Succeed();
        // Success at 0.4 seconds has to wait; the load starts once both conditions hold, whichever
        // comes last.
        Assert.False(SceneLoadStarted);
        fixture.Step(0.1, frames: 8);
        Assert.True(launcher.isSplashEnd && SceneLoadStarted);
    }

    [Fact]
    public void FailuresShowOnePanel_RetryHidesItAndRunsGameStartAgain()
    {
        Start(splashSeconds: 1);
        fixture.Step(0.1, frames: 4);
        // The second failure must reuse the panel of the first, or a retry would leave one behind.
        Fail();
        Fail();
        Assert.Single(SceneObject.FindAll(), o => o.name == "Panel");
        Assert.True(Panel!.activeSelf);
        fixture.Step();
        Panel.transform.Find("Retry")!.sceneObject.GetComponent<Button>()!.Click();
        Assert.Null(Panel);
        // One call comes from the first start and one from the retry.
        Assert.Equal(2, services.calls.Count(c => c == "StartVersionCheck:False"));
        Succeed();
        Assert.False(SceneLoadStarted);
        fixture.Step(0.1, frames: 8);
        Assert.True(SceneLoadStarted);
        Assert.Equal([false, false, true], _results);
    }

    [Fact]
    public void Destruction_ReleasesTheSplashTextureAndTheListeners()
    {
        var launcher = Start(splashSeconds: 1);
        var free = Engine.Rendering.RenderTexturePool.shared.freeCount;
        // Immediate destruction returns the texture to the pool within the call, so the free count
        // rises by one without a step. The failure posted afterwards shows no panel because the
        // listener is gone.
        SceneObject.DestroyImmediate(launcher.sceneObject);
        Assert.Equal(free + 1, Engine.Rendering.RenderTexturePool.shared.freeCount);
        Fail();
        Assert.Null(Panel);
    }
}
