/*
 * Checks the driver object that links the SDK's native side to the game: how it is created at
 * start-up, its iOS callback table, its web page callbacks and its device log lines. iOS answers
 * are called directly from a second thread, as a host would do. Web page messages go through the
 * web view or are sent to the driver object by name, and need a frame before their effect is
 * checked.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Hosting;
using Halvan;
using JavaSide.Halvan;

namespace Sdk.Tests.Halvan;

public sealed class HalvanSdkDriverTests : SdkFixture
{
    [Fact]
    public void StartUpHook_CreatesTheOneKeptDriver_AndLogsFirstInit()
    {
        StartUpHooks.RunBeforeFirstScene([typeof(HalvanSdkDriver).Assembly]);
        var driver = HalvanSdkDriver.Instance;
        Assert.Same(driver, HalvanSdkDriver.Instance);
        Assert.Equal(HalvanSdkDriver.ObjectName, driver.name);
        Assert.Same(f.world.keptScene, driver.sceneObject.scene);
        // Looks the object up by its literal name because messages are addressed to it by that
        // name, as SendMessage does further down.
        Assert.Single(SceneObject.FindAll(), o => o.name == "HalvanSdk");
        Assert.Equal(["D/FirstInit"], DeviceLines("EventManager"));
    }

    [Fact]
    public void IOSTable_LaterRegistrationReplaces_OneSidedWrapperAnswersOnlyItsSide()
    {
        var got = new List<string>();
        HalvanSdkDriver.RegisterIOSCallBack("login", new IOSCallBackWrapper { onResponse = d => got.Add("old " + d) });
        HalvanSdkDriver.RegisterIOSCallBack("login", new IOSCallBackWrapper { onResponse = d => got.Add("new " + d) });
        HalvanSdkDriver.RegisterIOSCallBack("pay", new IOSCallBackWrapper { onError = d => got.Add("pay error " + d) });

        // The iOS host calls on its own thread.
        var host = new Thread(() =>
        {
            HalvanSdkDriver.IOSCallBackOnResponse("login", "1");
            HalvanSdkDriver.IOSCallBackOnResponse("login", "2");
            HalvanSdkDriver.IOSCallBackOnError("login", "x");
            // The "pay" wrapper has just an error side, so this response is dropped, as is the one
            // for the unregistered name "never".
            HalvanSdkDriver.IOSCallBackOnResponse("pay", "y");
            HalvanSdkDriver.IOSCallBackOnError("pay", "3");
            HalvanSdkDriver.IOSCallBackOnResponse("never", "z");
        });
        host.Start();
        // The callbacks fill a plain list on the host thread; joining it completes those writes
        // before the assert reads them.
        host.Join();
        Assert.Equal(["new 1", "new 2", "pay error 3"], got);
    }

    /// <summary>
    /// Strings reach the handler with their escapes already resolved, so the text need not be valid
    /// JSON any more: in the third row the inner quotes arrive bare. Handlers that parse the data
    /// have to expect this.
    /// </summary>
    public static TheoryData<JsonNode?, string> JsData => new()
    {
        { new JsonObject { ["n"] = 1 }, """{"n":1}""" },
        { JsonValue.Create("hi"), "\"hi\"" },
        { new JsonObject { ["s"] = "say \"hi\"" }, "{\"s\":\"say \"hi\"\"}" },
        { new JsonObject { ["s"] = "a\nb\\c" }, "{\"s\":\"a\nb\\c\"}" },
        { new JsonObject { ["名"] = "中文 é", ["a"] = new JsonArray(1.5, true, null) }, "{\"名\":\"中文 é\",\"a\":[1.5,true,null]}" },
    };

    [Theory]
    [MemberData(nameof(JsData))]
    public void JsMessage_FromTheWebView_ReachesTheHandlerWithCharactersUnescaped(JsonNode? data, string expected)
    {
        var got = new List<(string func, string data, bool main)>();
        HalvanSdkDriver.RegisterJsCallBack("share", (func, d) => got.Add((func, d, f.world.isMainThread)));
        var view = HVWebView.open("https://page", null);
        Wait(view.DevicePageCalls("share", data));
        // The page's call has returned by now, but the handler runs on the main thread, so frames
        // are stepped until it has.
        f.StepUntil(() => got.Count > 0);
        Assert.Equal([("share", expected, true)], got);
    }

    [Fact]
    public void JsMessage_ForAnUnknownName_IsIgnored_EvenWithoutData()
    {
        var calls = 0;
        HalvanSdkDriver.RegisterJsCallBack("known", (_, _) => calls++);
        f.world.SendMessage("HalvanSdk", "OnJsCallBack", """{"func":"unknown"}""");
        f.world.SendMessage("HalvanSdk", "OnJsCallBack", """{"func":"unknown","data":{"a":1}}""");
        f.Step();
        Assert.Equal(0, calls);
        Assert.Empty(f.log.TextsAt(LogLevel.Error));

        // A known name without data calls nothing; the failure goes to the message dispatch.
        f.world.SendMessage("HalvanSdk", "OnJsCallBack", """{"func":"known","data":null}""");
        f.Step();
        Assert.Equal(0, calls);
        Assert.Single(f.log.TextsAt(LogLevel.Error));
    }

    [Fact]
    public void PauseAndFocus_AreWrittenToTheDeviceLog()
    {
        // Reading Instance creates the driver that hears the pause and focus changes. The expected
        // lines hold no FirstInit, which the start-up hook test does see.
        _ = HalvanSdkDriver.Instance;
        f.world.SetPaused(true);
        f.world.SetPaused(false);
        f.world.SetFocused(false);
        Assert.Equal(["D/ OnApplicationPause True", "D/ OnApplicationPause False", "D/ OnApplicationFocus False"], DeviceLines("EventManager"));
    }
}
