/*
 * Exercises QDMainSetup from the parsing of key=value text to the forwarding of application
 * events. The sandbox tests store a version record and a marker file, run InitBeforeKezAsset, then
 * look at the folder, the record and the log. The start tests play the native layer by calling
 * OnHVInit themselves and read the order of work from the recorded service calls and bus posts.
 * PreferenceStore, QDMainConfig and the bus are static, so what a test puts there must be in place
 * before the call it checks.
 */
using Engine;
using QDMain;

namespace Launcher.Tests.Core;

public sealed class QDMainSetupTests : StartupState
{
    [Fact]
    public void ToDictionary_TrimsSkipsEmptyLinesAndKeepsTheSecondPiece()
    {
        // The first line is cut at both equals signs into appVersion, 1.2 and 3, and the third
        // piece is dropped. A line without an equals sign becomes a key with an empty value.
        var d = QDMainSetup.ToDictionary("appVersion = 1.2 = 3\r\nflag\r\n\nname=x\r\n");
        Assert.Equal(new Dictionary<string, string> { ["appVersion"] = "1.2", ["flag"] = "", ["name"] = "x" }, d);
        // A repeated key throws instead of overwriting, and so does a text that holds no entry at
        // all.
        Assert.Throws<ArgumentException>(() => QDMainSetup.ToDictionary("a=1\na=2"));
        Assert.Throws<ArgumentException>(() => QDMainSetup.ToDictionary(" \n\t"));
    }

    [Theory]
    [InlineData(null, "1.0.0", true, false)]      // first run: wiped, no comparison line
    [InlineData("1.0.0", "1.0.0", false, false)]  // same build: untouched
    [InlineData("1.0.0", "1.1.0", true, true)]    // new build: one line, wiped
    [InlineData("1.0.0-A", "1.0.0-a", true, true)] // letter case counts
    public void SandboxCheck_WipesExactlyWhenTheVersionDiffers(string? stored, string build, bool wiped, bool logged)
    {
        // The flag and the version form one record. With null neither is written, which is the
        // state of a first run.
        if (stored != null)
        {
            PreferenceStore.SetInt("AOTExtract", 1);
            PreferenceStore.SetString("APPVER", stored);
        }
        Directory.CreateDirectory(services.sandboxRoot);
        // The marker stands for the content of an older build: if it is gone, the sandbox was
        // wiped.
        var marker = System.IO.Path.Combine(services.sandboxRoot, "old.bundle");
        File.WriteAllText(marker, "x");
        Provide("buildInfo", $"appVersion={build}\r\nother=1\r\n");

        QDMainSetup.InitBeforeKezAsset();

        Assert.Equal(wiped, !File.Exists(marker));
        // The folder itself must exist afterwards, wiped or not, and the record must name the
        // current build in all four cases.
        Assert.True(Directory.Exists(services.sandboxRoot));
        Assert.Equal((1, build), (PreferenceStore.GetInt("AOTExtract"), PreferenceStore.GetString("APPVER")));
        var line = $"[QDMainSetup] CheckAssets, verInApp:{build}, appVer:{stored} not equal, need extract";
        Assert.Equal(logged, fixture.log.Contains(line));
    }

    [Fact]
    public void SandboxCheck_WhileAnotherInstanceRuns_PutsTheWipeOffAndKeepsTheOldRecord()
    {
        PreferenceStore.SetInt("AOTExtract", 1);
        PreferenceStore.SetString("APPVER", "1.0.0");
        Directory.CreateDirectory(services.sandboxRoot);
        var marker = System.IO.Path.Combine(services.sandboxRoot, "old.bundle");
        File.WriteAllText(marker, "x");
        Provide("buildInfo", "appVersion=1.1.0\n");

        // The lock is held just for this one call and makes the check see a second instance on the
        // same data folder. Deleting the sandbox now would take files from under that instance.
        using (new InstanceLock(App.persistentDataPath)) QDMainSetup.InitBeforeKezAsset();

        Assert.True(File.Exists(marker));
        Assert.Equal("1.0.0", PreferenceStore.GetString("APPVER")); // so the next start tries again
        Assert.Contains($"[QDMainSetup] CheckAssets, another instance uses {App.persistentDataPath}, the sandbox wipe is put off to a start without it",
            fixture.log.TextsAt(LogLevel.Warning));
    }

    /// <summary>
    /// No version is stored here, so a wipe would be due, but the sandbox is missing or empty and
    /// there is nothing to take from the other instance. The version can therefore be recorded at
    /// once, unlike in the test above, where a file in the folder makes the check wait.
    /// </summary>
    [Theory]
    [InlineData(false)] // instances started together on a new folder
    [InlineData(true)]  // a sandbox left empty
    public void SandboxCheck_OfASandboxWithNothingToWipe_RecordsTheVersion_EvenBesideAnotherInstance(bool folderThere)
    {
        if (folderThere) Directory.CreateDirectory(services.sandboxRoot);
        Provide("buildInfo", "appVersion=1.1.0\n");

        using (new InstanceLock(App.persistentDataPath)) QDMainSetup.InitBeforeKezAsset();

        Assert.True(Directory.Exists(services.sandboxRoot));
        Assert.Equal((1, "1.1.0"), (PreferenceStore.GetInt("AOTExtract"), PreferenceStore.GetString("APPVER")));
        Assert.Empty(fixture.log.TextsAt(LogLevel.Warning));
    }

    [Fact]
    public void Setup_RunsOnce_InOrder_AndMakesThePersistentObjects()
    {
        QDMainSetup.Setup(eAssetMode.Editor);
        // The second call must add neither a service call nor a log line, so the exact lists below
        // prove that it returns early.
        QDMainSetup.Setup(eAssetMode.Editor);
        Assert.Equal(["SetHostPlayMode", "InitPackageManager", "SetupAssets"], services.calls);
        Assert.Equal(["[QDMainSetup] SetAssetMode:HostPlayMode"], fixture.log.Texts.Where(t => t.StartsWith("[QDMainSetup]")));
        Assert.NotNull(QDMainSetup.Instance);
        // Both objects have to live in the kept scene, or loading another scene would destroy
        // them.
        var scene = fixture.world.keptScene;
        Assert.All(new[] { "QDMainSetup", "QDMainBridge" }, n => Assert.Equal(scene, SceneObject.Find(n)!.scene));
    }

    /// <summary>
    /// The text is compared exactly, so member order counts. Unset values are written as null
    /// rather than left out, while an unset address list becomes an empty array.
    /// </summary>
    [Fact]
    public void SdkInitJson_HasItsMembersInOrder_WithNullsAndAnEmptyUrlList()
    {
        QDMainConfig.channelId = 7;
        Assert.Equal("""{"productid":null,"cpid":null,"channelid":7,"logEnable":true,"baseUrls":[]}""", QDMainSetup.BuildHVInitJson().ToJsonString());
        QDMainConfig.appId = "1001";
        QDMainConfig.hvUrls = ["http://a", "http://b"];
        Assert.Equal("""{"productid":"1001","cpid":null,"channelid":7,"logEnable":true,"baseUrls":["http://a","http://b"]}""", QDMainSetup.BuildHVInitJson().ToJsonString());
    }

    [Fact]
    public void GameStart_WithTheSdkInitialised_SkipsInitAndStartsTheUpdate()
    {
        // Code 0 marks the SDK as initialised before the start. The log is then cleared so that
        // the last assertion sees only what GameStart writes.
        QDMainNative.Instance.OnHVInit(0, null);
        fixture.log.Clear();
        QDMainSetup.GameStart();
        Assert.Equal(["ResetModules", "StartVersionCheck:False"], services.calls);
        Assert.Contains("[QDMainSetup] GameStart", fixture.log.Texts);
        Assert.DoesNotContain(fixture.log.Texts, t => t.StartsWith("[QDMainNative] HVInit"));
    }

    [Fact]
    public void GameStart_FailedInit_PostsFailureBeforeNativeInit_AndRetriesSendInitAgain()
    {
        App.platform = AppPlatform.Android;
        JavaSide.JavaSideClasses.Register();
        // Both listeners write into one list, which makes the order of the two posts visible.
        var posts = new List<string>();
        Ntfy.Instance.Add<bool>(QDMainEventDefine.CoreVersionCheck, ok => posts.Add($"CoreVersionCheck:{ok}"));
        Ntfy.Instance.Add(QDMainEventDefine.native_hv_init, () => posts.Add("native_hv_init"));

        QDMainSetup.GameStart();
        // Any update work would show in services.calls; with code 3 the start ends here and only
        // the two posts are made.
        QDMainNative.Instance.OnHVInit(3, "{}");
        Assert.Equal(["CoreVersionCheck:False", "native_hv_init"], posts);
        Assert.Empty(services.calls);

        // A failed init is not remembered as done, so the second GameStart sends it again, giving
        // two HVInit lines. The answer 0 then carries the start on by itself, without a third
        // GameStart.
        QDMainSetup.GameStart();
        Assert.Equal(2, fixture.log.Texts.Count(t => t.StartsWith("[QDMainNative] HVInit, data=")));
        QDMainNative.Instance.OnHVInit(0, "{}");
        Assert.Equal(["ResetModules", "StartVersionCheck:False"], services.calls);
    }

    /// <summary>
    /// Records the relayed calls in one list, so the test can check their order as well as their
    /// number.
    /// </summary>
    private sealed class Module : IMainModule
    {
        public readonly List<string> calls = [];
        public string moduleName => "QDCore";
        public void Start(object[] list) { }
        public void Quit() { }
        public object? InvokeStaticMethod(string typeName, string method, object[] list) => null;
        public void MonoUpdate() => calls.Add("update");
        public void MonoLateUpdate() => calls.Add("late");
        public void OnApplicationPause(bool pause) => calls.Add($"pause:{pause}");
        public void OnApplicationFocus(bool focus) => calls.Add($"focus:{focus}");
        public void OnApplicationQuit() => calls.Add("quit");
    }

    [Fact]
    public void Relays_RunOnlyWhileAMainModuleIsSet()
    {
        QDMainSetup.Setup(eAssetMode.AB);
        // Nothing is set yet, so this frame and this pause must pass without an error and leave no
        // trace in the module's list.
        fixture.Step();
        fixture.world.SetPaused(true);
        var module = new Module();
        QDMainSetup.Instance!.SetMainModule(module);
        fixture.Step();
        // The world is already paused from before, yet the pause is relayed again, and the frame
        // in between still gave update and late. The quit arrives without a step.
        fixture.world.SetPaused(true);
        fixture.world.SetFocused(false);
        App.Quit();
        // After null the next frame must not reach the old module, so the list still holds one
        // update and one late.
        QDMainSetup.Instance.SetMainModule(null);
        fixture.Step();
        Assert.Equal(["update", "late", "pause:True", "focus:False", "quit"], module.calls);
    }
}
