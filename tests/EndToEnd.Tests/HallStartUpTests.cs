using Engine;
using Engine.UI;
using QDMain;

namespace EndToEnd.Tests;

public sealed class HallStartUpTests : IDisposable
{
    private const string Success = "[QDVersionCheck] OnComplete, bResult:True";
    private const string Failure = "[QDVersionCheck] OnComplete, bResult:False";

    private readonly string _data = Directory.CreateTempSubdirectory("hall-e2e-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public async Task FreshStart_UpdatesLoadsTheCode_OpensTheLoadingScene_AndDrivesTheHall()
    {
        await using var service = HallContent.StartService(HallContent.Catalog());
        using var hall = new HallStart(_data, service.BaseUrl);

        hall.StepUntilLog(Success);
        hall.StepUntilLog("[QDLobby] Open, games:QDGame1");

        Assert.Empty(hall.log.TextsAt(LogLevel.Error));
        Assert.NotNull(SceneObject.Find("QDLoading"));
        Assert.Equal("QDCore", hall.mainModule!.moduleName);
        Assert.Contains("[QDCoreModule] Start, launch:QDCore", hall.log.Texts);
        var label = SceneObject.Find("QDLobbyCanvas/Game_QDGame1/Label")!.GetComponent<Text>()!;
        Assert.Equal("Lucky Dice", label.content);

        var frames = FrameCount(hall);
        hall.Step(5);
        Assert.Equal(frames + 5, FrameCount(hall));

        SceneObject.Find("QDLobbyCanvas/Game_QDGame1")!.GetComponent<Button>()!.Click();
        Assert.Contains("[QDGame1] Start, Lucky Dice", hall.log.Texts);
    }

    private static int FrameCount(HallStart hall) =>
        (int)hall.mainModule!.InvokeStaticMethod("QDCore.QDCoreModule", "GetFrameCount", [])!;
}
