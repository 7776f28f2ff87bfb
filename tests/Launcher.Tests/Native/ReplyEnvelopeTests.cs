/*
 * Checks how a reply envelope becomes an error code and a payload in GetHVData, and how the
 * bridge's handlers act on the two. A failed init still calls back and leaves isHVInit false,
 * whereas a failed update reply does not call back at all.
 */
using Engine;
using Launcher.Tests.Core;
using QDMain;

namespace Launcher.Tests.Native;

public sealed class ReplyEnvelopeTests : StartupState
{
    /// <summary>
    /// A missing errcode counts as 0 and the text "0" is read as a number, but "x" gives -1 with
    /// the data still handed over. Without data the payload is built from the code, plus the
    /// message if there is one. Unreadable text and a doubled errcode key give -1 and null.
    /// </summary>
    [Theory]
    [InlineData("""{"errcode":0}""", 0, """{"code":0}""")]
    [InlineData("""{"errcode":3,"data":"x"}""", 3, "x")]
    [InlineData("""{"errcode":"0","data":"{\"a\":1}"}""", 0, """{"a":1}""")]
    [InlineData("""{"data":"p","through":"t"}""", 0, "p")]
    [InlineData("""{"errcode":3,"tag":"T","errmsg":"M"}""", 3, """{"code":3,"msg":"M"}""")]
    [InlineData("", -1, null)]
    [InlineData("not json", -1, null)]
    [InlineData("""{"errcode":"x","data":"d"}""", -1, "d")]
    [InlineData("""{"errcode":0,"errcode":0}""", -1, null)]
    public void GetHVData_UnpacksTheEnvelope(string reply, int code, string? payload)
    {
        QDMainBridge.GetHVData(reply, out var hvData, out var errcode);
        Assert.Equal((code, payload), (errcode, hvData));
    }

    [Fact]
    public void ErrorEnvelope_LogsTagMessageAndParam()
    {
        QDMainBridge.GetHVData("""{"errcode":3,"tag":"T","errmsg":"M"}""", out _, out _);
        Assert.Equal(
            ["[QDMainBridge] GetHVData:{\"errcode\":3,\"tag\":\"T\",\"errmsg\":\"M\"}",
             "[QDMainBridge] GetHVData, param:none, hvData:{\"code\":3,\"msg\":\"M\"}"],
            fixture.log.TextsAt(LogLevel.Info));
        Assert.Equal(["[QDMainBridge] GetHVData error, tag:T, errmsg:M, param:none"], fixture.log.TextsAt(LogLevel.Error));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{oops")]
    [InlineData("""{"errcode":0,"errcode":0}""")]
    [InlineData("""{"errcode":3,"tag":"T","errmsg":"M"}""")]
    public void OnHVInit_WithAnUnreadableOrFailedReply_LeavesTheSdkUninitialised_ButCallsBack(string reply)
    {
        var called = 0;
        QDMainNative.Instance.onHvInitCallback = () => called++;
        new SceneObject("QDMainBridge").AddComponent<QDMainBridge>();
        // The message is addressed by object name and method name, so both strings must match the
        // object made above and the bridge's method.
        fixture.world.SendMessage("QDMainBridge", "OnHVInit", reply);
        fixture.Step();
        Assert.Equal((false, 1), (QDMainNative.Instance.isHVInit, called));
        Assert.DoesNotContain(fixture.log.Texts, t => t.StartsWith("[World]"));
    }

    [Fact]
    public void OnUpdateGame_CallsBackOnlyOnSuccess()
    {
        var got = new List<string?>();
        QDMainNative.Instance.onUpdateGameCallback = got.Add;
        var bridge = new SceneObject("QDMainBridge").AddComponent<QDMainBridge>();
        // The data here is valid JSON, so code 3 alone keeps it from the callback. No frame is
        // stepped, so the second reply must call back before the method returns.
        bridge.OnUpdateGame("""{"errcode":3,"data":"{\"x\":1}"}""");
        bridge.OnUpdateGame("""{"errcode":0,"data":"{\"version\":\"1.0.1\"}"}""");
        Assert.Equal(["""{"version":"1.0.1"}"""], got);
    }
}
