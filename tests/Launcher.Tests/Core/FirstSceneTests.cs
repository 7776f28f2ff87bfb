/*
 * Starts the shipped first scene from the app's real resource folder, with services that offer no
 * version check. Loading the Launcher scene starts the splash and the failed check, and the test
 * then steps frames until the splash has ended and presses Retry on the failure panel.
 */
using Engine;
using Engine.UI;
using QDMain;

namespace Launcher.Tests.Core;

/// <summary>The app's own first scene and packaged resources, started headless with no package side behind them.</summary>
public sealed class FirstSceneTests : StartupState
{
    /// <summary>
    /// Walks up from the test binaries to the folder that holds HallClient.slnx, so the test works
    /// only inside the source tree.
    /// </summary>
    private static string ResourcesFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(System.IO.Path.Combine(dir.FullName, "HallClient.slnx"))) dir = dir.Parent;
        return System.IO.Path.Combine(dir!.FullName, "src", "Hall.Desktop", "Resources");
    }

    [Fact]
    public void WithoutAnUpdateCheck_TheSplashPlaysAndTheFailurePanelOffersARetry()
    {
        var saved = App.resourcesPath;
        App.resourcesPath = ResourcesFolder();
        try
        {
            QDMainSetup.services = new NoStartupServices();
            var load = Engine.Scenes.LoadAsync("Launcher");
            fixture.Step(0.1);
            Assert.NotNull(load.scene);
            var launcher = SceneObject.Find("Launcher")!.GetComponent<QDMain.Launcher>()!;
            Assert.Null(SceneObject.Find("LauncherCanvas/ServChoosePanel"));
            fixture.Step(0.1, frames: 3);
            Assert.Equal(("1001", 7u, "hall_1001_7"), (QDMainConfig.appId, QDMainConfig.channelId, QDMainConfig.channelName));
            Assert.Equal(["http://127.0.0.1:18650"], QDMainConfig.hvUrls!);
            Assert.False(launcher.isSplashEnd);

            var retry = SceneObject.Find("LauncherCanvas/UpdateFailPanel/UpdateFailPanelUI/Retry")!.GetComponent<Button>()!;
            // Four steps have run so far with the splash still playing; twenty more take it past
            // its end.
            fixture.Step(0.1, frames: 20);
            Assert.True(launcher.isSplashEnd);
            Assert.True(retry.Click());
            // One entry comes from startup and one from the click, which shows that Retry really
            // runs the check again.
            Assert.Equal(2, fixture.log.Texts.Count(t => t == "[QDMainSetup] no version check available"));
            Assert.NotNull(SceneObject.Find("LauncherCanvas/UpdateFailPanel/UpdateFailPanelUI"));
            Assert.Equal(1, PreferenceStore.GetInt("AOTExtract"));
        }
        finally
        {
            // The resource path is static, so it is put back even when an assertion fails.
            App.resourcesPath = saved;
        }
    }
}
