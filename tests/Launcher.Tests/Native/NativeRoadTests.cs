using TestSupport;
using Engine;
using JavaSide;
using JavaSide.Qendo;
using Launcher.Tests.Core;
using QDMain;

namespace Launcher.Tests.Native;

/// <summary>Both roads to the update service, against a real HTTP server on 127.0.0.1.</summary>
public sealed class NativeRoadTests : StartupState
{
    private readonly LoopbackHttpServer _server =
        new(_ => (200, """{"code":0,"data":"{\"version\":\"1.0.4\",\"uri\":\"u\",\"game_id\":101}"}"""));
    private readonly string _base;

    public NativeRoadTests()
    {
        _base = _server.baseUrl;
        QDMainConfig.hvUrls = [_base];
    }

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    private string? AwaitGameAnswer(Action request)
    {
        string? answer = null;
        var thread = -1;
        QDMainNative.Instance.onUpdateGameCallback = a => { answer = a; thread = Environment.CurrentManagedThreadId; };
        request();
        fixture.StepUntil(() => answer != null, maxFrames: 3000, seconds: 0.01, what: "update answer");
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        return answer;
    }

    [Fact]
    public void DesktopRoad_SendsTheExactGet_AndHandsTheBodyOn()
    {
        new SceneObject("host");
        QDMainSetup.Setup(eAssetMode.AB);
        Assert.IsType<QDMainPC>(QDMainNative.Instance.impl);

        var answer = AwaitGameAnswer(() => QDMainNative.Instance.UpdateGame("101", "1.0.3", "0"));
        Assert.Equal("/v1/vcapi/update_game/101/1.0.3/0?format=json&type=gnt", Assert.Single(_server.requests));
        Assert.Contains($"[QDMainPC] RequestGame, url:{_base}/v1/vcapi/update_game/101/1.0.3/0?format=json&type=gnt", fixture.log.Texts);
        Assert.Contains("\"game_id\\\":101", answer);
    }

    [Fact]
    public void DesktopRoad_EscapesEachInsertedPart()
    {
        QDMainSetup.Setup(eAssetMode.AB);
        AwaitGameAnswer(() => QDMainNative.Instance.UpdateGame("101", "../../admin?x=", "0"));
        Assert.Equal("/v1/vcapi/update_game/101/..%2F..%2Fadmin%3Fx%3D/0?format=json&type=gnt", Assert.Single(_server.requests));
    }

    [Fact]
    public void DesktopInit_SucceedsBeforeItReturns()
    {
        var called = false;
        QDMainNative.Instance.onHvInitCallback = () => called = true;
        QDMainNative.Instance.HVInit(QDMainSetup.BuildHVInitJson());
        Assert.True(called && QDMainNative.Instance.isHVInit);
    }

    [Fact]
    public void DeviceRoad_GoesThroughTheJavaSide_AndRepliesArriveOnTheMainThread()
    {
        App.platform = AppPlatform.Android;
        JavaSideClasses.Register();
        NativeApi.updateServiceUrl = _base;
        QDMainSetup.Setup(eAssetMode.AB);
        Assert.IsType<QDMainAndroid>(QDMainNative.Instance.impl);
        Assert.Contains("[QDMainAndroid] SetBrige:QDMainBridge", fixture.log.Texts);

        var answer = AwaitGameAnswer(() => QDMainNative.Instance.UpdateGame("101", "1.0.3", "0"));
        Assert.Equal("/v1/vcapi/update_game/101/1.0.3/0?format=json&type=gnt", Assert.Single(_server.requests));
        Assert.Contains("1.0.4", answer);
    }

    [Fact]
    public void DeviceRoad_MalformedInit_IsAnsweredWithAnError()
    {
        App.platform = AppPlatform.Android;
        JavaSideClasses.Register();
        QDMainSetup.Setup(eAssetMode.AB);
        var answered = false;
        QDMainNative.Instance.onHvInitCallback = () => answered = true;
        QDMainNative.Instance.HVInit(new System.Text.Json.Nodes.JsonObject { ["productid"] = 5 });
        fixture.StepUntil(() => answered, maxFrames: 3000, seconds: 0.01, what: "init answer");
        Assert.False(QDMainNative.Instance.isHVInit);
    }
}
