/*
 * Starts the whole hall against a real update service on loopback and checks the outcome through
 * the log, the scene and the last drawn frame. Each test starts a service, then a HallStart on the
 * test's temporary folder, and steps frames until an expected log line appears. That folder is all
 * that carries over between the starts of one test. The scene, the camera picture and the UI tree
 * are reached through static members, so one HallStart must be disposed before the next begins.
 */
using Engine;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Engine.UI;
using QDMain;
using TestSupport;

namespace EndToEnd.Tests;

public sealed class HallStartUpTests : IDisposable
{
    /// <summary>
    /// The waits look for these texts in the log, so a changed wording shows up as a time-out that
    /// prints the last 40 log lines.
    /// </summary>
    private const string Success = "[QDVersionCheck] OnComplete, bResult:True";
    private const string Failure = "[QDVersionCheck] OnComplete, bResult:False";

    private readonly string _data = Directory.CreateTempSubdirectory("hall-e2e-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind, so that a file still held open does not
        // fail a test whose checks passed.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public async Task FreshStart_UpdatesLoadsTheCode_OpensTheLoadingScene_AndDrivesTheHall()
    {
        // The service comes first because the hall needs its address. Disposal runs in reverse, so
        // the hall ends while the service still answers.
        await using var service = HallContent.StartService(HallContent.Catalog());
        using var hall = new HallStart(_data, service.BaseUrl);

        hall.StepUntilLog(Success);
        // A second wait with its own 600 frames: a time-out then tells whether the update or the
        // opening of the lobby was not reached.
        hall.StepUntilLog("[QDLobby] Open, games:QDGame1");

        Assert.Empty(hall.log.TextsAt(LogLevel.Error));
        Assert.NotNull(SceneObject.Find("QDLoading"));
        Assert.Equal("QDCore", hall.mainModule!.moduleName);
        Assert.Contains("[QDCoreModule] Start, launch:QDCore", hall.log.Texts);
        var label = SceneObject.Find("QDLobbyCanvas/Game_QDGame1/Label")!.GetComponent<Text>()!;
        Assert.Equal("Lucky Dice 1.0.1", label.content); // the served code, one version ahead of the built-in copy
        Assert.Equal("Qendo Hall 1.0.1", SceneObject.Find("QDLobbyCanvas/Title")!.GetComponent<Text>()!.content);

        // The count is asked of the loaded module's own code, so five steps adding exactly five
        // shows that the module is driven once per frame.
        var frames = FrameCount(hall);
        hall.Step(5);
        Assert.Equal(frames + 5, FrameCount(hall));

        // No frame is stepped between the click and the check: the game has to start within the
        // click itself.
        SceneObject.Find("QDLobbyCanvas/Game_QDGame1")!.GetComponent<Button>()!.Click();
        Assert.Contains("[QDGame1] Start, Lucky Dice 1.0.1", hall.log.Texts);
    }

    [Fact]
    public async Task TheLobby_DrawsItsUIThroughAnOverlayCameraStackedOnTheStage_IntoOnePicture()
    {
        await using var service = HallContent.StartService(HallContent.Catalog());
        using var hall = new HallStart(_data, service.BaseUrl);
        hall.StepUntilLog("[QDLobby] stage loaded:Assets/QDCore/Stage/Stage.scene");
        hall.Step(2);

        var stage = SceneObject.Find("StageCamera")!.GetComponent<Camera>()!.GetPipelineCameraData();
        var ui = SceneObject.Find("UICamera")!.GetComponent<Camera>()!;
        Assert.Equal(CameraRenderType.Base, stage.renderType);
        Assert.Equal(CameraRenderType.Overlay, ui.GetPipelineCameraData().renderType);
        // Empty slots in the stack are skipped; exactly one camera, the UI's, must remain.
        Assert.Equal([ui], stage.cameraStack!.Where(c => c != null));
        // The stage, then the UI in the UI camera's turn, then the one picture to the screen.
        var lines = Graphics.lastFrame.Describe();
        // The reflection camera is filtered out, so its presence or absence does not affect the
        // check. The order of the other two does count.
        Assert.Equal(["camera StageCamera", "camera UICamera"], lines.Where(l => l.StartsWith("camera ") && l != "camera Planar Reflections"));
        var toScreen = lines.FindAll(l => l.StartsWith("blit ") && l.Contains("-> screen"));
        Assert.Equal(["blit _CameraColorTexture -> screen Hidden/Blit:Blit"], toScreen);
        // IndexOf gives -1 for a missing line. The camera line is known to be there from the check
        // above, so a missing "ui UICamera" fails the first comparison instead of slipping
        // through.
        Assert.True(lines.IndexOf("camera UICamera") < lines.IndexOf("ui UICamera") && lines.IndexOf("ui UICamera") < lines.IndexOf(toScreen[0]));
        // The launcher's and the loading scene's screens under the lobby take no clicks.
        var button = SceneObject.Find("QDLobbyCanvas/Game_QDGame1")!;
        // The hit test is made at the button's centre, e.g. x 100 and width 40 give 120. It
        // returns the button itself only if nothing else takes the click there.
        var r = button.GetComponent<RectangleTransform>()!.screenRect;
        Assert.Same(button, UITree.HitTest(new System.Numerics.Vector2(r.x + r.width / 2, r.y + r.height / 2)));
    }

    [Fact]
    public async Task UpdatedModule_IsDownloadedOnTheNextStart_ItsNewCodeRuns_AndTheStartAfterDownloadsNothing()
    {
        // Both the hall and its service end with this block, and only the data folder passes to
        // the second start.
        await using (var service = HallContent.StartService(HallContent.Catalog()))
        using (var first = new HallStart(_data, service.BaseUrl))
        {
            first.StepUntilLog(Success);
            // An entry such as "QDCore:5120" splits into name and bytes. With an empty data folder
            // no module may report 0.
            Assert.All(DownloadBytes(first), d => Assert.NotEqual("0", d.Split(':')[1]));
        }

        var package = ModuleUpdate.BuildGame1(Path.Combine(_data, "build"), "1.0.2", "Lucky Dice II");
        // Only QDGame1 changes in this catalogue, so the second start must fetch bytes for it and
        // none for QDCore.
        await using var updated = HallContent.StartService(ModuleUpdate.Offering("1.0.2", package));
        using (var second = new HallStart(_data, updated.BaseUrl))
        {
            second.StepUntilLog("[QDLobby] Open, games:QDGame1");
            Assert.Contains(DownloadBytes(second), d => d.StartsWith("QDGame1:") && d != "QDGame1:0");
            Assert.Contains("QDCore:0", DownloadBytes(second));
            Assert.Equal("Lucky Dice II", LobbyLabel());
            SceneObject.Find("QDLobbyCanvas/Game_QDGame1")!.GetComponent<Button>()!.Click();
            Assert.Contains("[QDGame1] Start, Lucky Dice II", second.log.Texts);
        }

        using var third = new HallStart(_data, updated.BaseUrl);
        third.StepUntilLog("[QDLobby] Open, games:QDGame1");
        // DownloadBytes sorts by ordinal, which fixes the order here whichever module was logged
        // first.
        Assert.Equal(["QDCore:0", "QDGame1:0"], DownloadBytes(third));
        Assert.Equal("Lucky Dice II", LobbyLabel());
        Assert.Empty(third.log.TextsAt(LogLevel.Error));
    }

    [Fact]
    public async Task ServiceDown_ShowsTheFailurePanel_AndARetryAfterTheServiceIsBackSucceeds()
    {
        // The hall is given this address while nothing answers there and keeps it for the retry,
        // so the port must be known before the service exists.
        var down = new RefusingPort();
        using var hall = new HallStart(_data, down.baseUrl);
        hall.StepUntilLog(Failure);
        hall.Step(3);

        // FindAll also returns inactive objects, so the panel is found whether shown or not.
        // Single demands that there is exactly one.
        var panel = SceneObject.FindAll().Select(o => o.GetComponent<UpdateFailPanel>()).Single(p => p != null)!;
        Assert.True(panel.sceneObject.activeInHierarchy);
        Assert.Null(hall.mainModule);
        Assert.Null(SceneObject.Find("QDLoading"));

        // The port has to be given up before the service can listen on the same number.
        down.Dispose();
        await using var service = HallContent.StartService(HallContent.Catalog(), down.port);
        Assert.True(panel.btnRetry!.Click());
        hall.StepUntilLog(Success);
        hall.StepUntilLog("[QDLobby] Open, games:QDGame1");

        Assert.False(panel.sceneObject.activeInHierarchy);
        Assert.NotNull(SceneObject.Find("QDLoading"));
        Assert.Equal("QDCore", hall.mainModule!.moduleName);
    }

    /// <summary>
    /// The two clocks run apart: a frame moves the stepped clock by 5 s but waits at most 50 ms of
    /// real time. A trickle of one byte per 10 ms thus yields about 5 bytes a frame, or some 180
    /// bytes in the 36 frames that make 180 s, far below 65536. The 600 s of silence take 120
    /// frames, and 400 frames allow 2000 s.
    /// </summary>
    [Theory]
    [InlineData("silence", "[QDVersionCheck] UpdateModule:QDGame1, error, no download progress in 600s")]
    [InlineData("trickle", "error:timed out: less than 65536 bytes in 180 s")]
    public async Task AStalledDownload_IsEndedByTheLimits_ShowsTheFailurePanel_AndTheNextStartSucceeds(string stall, string error)
    {
        await using var service = HallContent.StartService(HallContent.Catalog());
        using var files = new StallingFiles(service) { stall = stall };
        using (var hall = new HallStart(_data, files.url))
        {
            // Everything but the stalled file done first, so that the long frames below judge no real work.
            hall.StepUntil(() => files.stalledRequests > 0 && hall.log.Texts.Any(t => t.StartsWith("[QDVersionCheck] OnDownloadComplete, module:QDCore")),
                0.1, 600, EngineFixture.WorkGuard, workMayHang: false);
            // Only the limits on the stepped clock end the stall: frames of 5 s, each waiting briefly for other work.
            hall.StepUntil(() => hall.log.Contains(Failure), 5.0, 400, TimeSpan.FromMilliseconds(50), workMayHang: true);
            hall.Step(3);

            Assert.Contains(hall.log.TextsAt(LogLevel.Error), t => t.Contains(error));
            var panel = SceneObject.FindAll().Select(o => o.GetComponent<UpdateFailPanel>()).Single(p => p != null)!;
            Assert.True(panel.sceneObject.activeInHierarchy);
            Assert.Null(hall.mainModule);
        }

        // Requests already stalled keep the mode they read on arrival; clearing the field lets
        // later ones through. The next start uses the same folder, so whatever the broken download
        // left there must not stop it.
        files.stall = null;
        using var next = new HallStart(_data, files.url);
        next.StepUntilLog(Success);
        next.StepUntilLog("[QDLobby] Open, games:QDGame1");
        Assert.Equal("Lucky Dice 1.0.1", LobbyLabel());
    }

    /// <summary>"module:bytes" of each module's downloader, as the check logged them.</summary>
    private static string[] DownloadBytes(HallStart hall) =>
        hall.log.Texts.Where(t => t.StartsWith("[QDVersionCheck] UpdateModule:") && t.Contains(", TotalDownloadBytes:"))
            .Select(t => t["[QDVersionCheck] UpdateModule:".Length..].Replace(", TotalDownloadBytes:", ":"))
            .Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Reads the scene of whichever hall is alive, so call it only after that hall has logged that
    /// the lobby is open.
    /// </summary>
    private static string LobbyLabel() => SceneObject.Find("QDLobbyCanvas/Game_QDGame1/Label")!.GetComponent<Text>()!.content;

    /// <summary>
    /// Calls into the downloaded code by type and method name. It needs a started main module, and
    /// the cast fails if the method returns null or anything but an int.
    /// </summary>
    private static int FrameCount(HallStart hall) =>
        (int)hall.mainModule!.InvokeStaticMethod("QDCore.QDCoreModule", "GetFrameCount", [])!;
}
