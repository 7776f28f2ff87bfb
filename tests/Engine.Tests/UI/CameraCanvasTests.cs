/*
 * Checks canvases that belong to a camera instead of the screen, both in what is recorded and in
 * what the pointer hits. Tests set a canvas's camera, step a frame and read the recorded lines,
 * while UITree is asked directly which items a camera or the screen owns. Dispose also restores
 * the screen size, which is global state.
 */
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Engine.UI;
using TestSupport;
using static Engine.Tests.Rendering.RenderScene;
using static TestSupport.TestScene;

namespace Engine.Tests.UI;

/// <summary>Canvases drawn by a camera: recorded in that camera's turn, kept off the screen's pass, under the screen's canvases.</summary>
public sealed class CameraCanvasTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose()
    {
        RenderTexturePool.shared.Clear();
        _f.Dispose();
        Screen.SetSize(1280, 720);
    }

    /// <summary>
    /// Null asks for the items drawn to the screen itself, a camera for those of its own canvases.
    /// </summary>
    private static List<string> Owners(Camera? camera)
    {
        var items = new List<UIItem>();
        UITree.Collect(items, camera);
        return items.Select(i => i.owner.name).ToList();
    }

    [Fact]
    public void AnOverlaysCanvas_IsDrawnInItsTurn_IntoTheBasesTarget_BeforeThePictureReachesTheScreen()
    {
        var stage = Camera("Stage");
        var ui = Camera("UI");
        // With an empty mask the overlay draws no meshes, so its lines come from the canvas alone.
        ui.cullingMask = 0;
        ui.GetPipelineCameraData().renderType = CameraRenderType.Overlay;
        stage.GetPipelineCameraData().cameraStack!.Add(ui);
        Cube("Box", System.Numerics.Vector3.Zero);
        var lobby = UIScene.Canvas("Lobby", sortOrder: 10);
        lobby.camera = ui;
        UIScene.Button("Play", lobby, 10, 10);

        _f.Step();

        var lines = Lines();
        var uiLines = CameraLines("UI");
        Assert.Equal("ui UI", uiLines.Single(l => l.StartsWith("ui ")));
        Assert.DoesNotContain(uiLines, l => l.StartsWith("target ")); // still the stage's colour target
        Assert.DoesNotContain(CameraLines("Stage"), l => l.StartsWith("ui "));
        // IndexOf gives -1 for a missing line, so an absent blit would fail here. The canvas line
        // was already found above.
        Assert.True(lines.IndexOf("ui UI") < lines.IndexOf("blit _CameraColorTexture -> screen Hidden/Blit:Blit"));
        Assert.Equal(["Play"], Owners(ui));
        Assert.Empty(Owners(null));
    }

    [Fact]
    public void TheScreensCanvases_LieOverACamerasWhateverTheirSortOrder_AndACanvasFollowsItsCamerasState()
    {
        var camera = Camera("UI");
        var lobby = UIScene.Canvas("Lobby", sortOrder: 10);
        lobby.camera = camera;
        var lobbyButton = UIScene.Button("LobbyButton", lobby, 0, 0);
        var screen = UIScene.Canvas("Screen", sortOrder: 0);
        var screenButton = UIScene.Button("ScreenButton", screen, 0, 0);

        // Both buttons cover (5, 5). The screen's canvas wins with order 0 against 10, so the
        // orders are compared only among canvases of the same owner.
        Assert.Same(screenButton.sceneObject, UITree.HitTest(new System.Numerics.Vector2(5, 5)));
        screen.enabled = false;
        Assert.Same(lobbyButton.sceneObject, UITree.HitTest(new System.Numerics.Vector2(5, 5)));

        // A switched-off camera shows nothing of its canvas; a destroyed one hands it to the screen.
        camera.enabled = false;
        _f.Step();
        Assert.Null(UITree.HitTest(new System.Numerics.Vector2(5, 5)));
        Assert.DoesNotContain(Lines(), l => l.StartsWith("ui "));
        camera.enabled = true;
        SceneObject.Destroy(camera.sceneObject); // at the end of the next frame
        _f.Step();
        // The first step still runs with the camera and removes it at its end; only the second is
        // recorded without it. The other canvas is still disabled, so LobbyButton is the one item
        // left on the screen.
        _f.Step();
        Assert.Equal(["LobbyButton"], Owners(null));
        Assert.DoesNotContain(Lines(), l => l.StartsWith("ui "));
    }
}
