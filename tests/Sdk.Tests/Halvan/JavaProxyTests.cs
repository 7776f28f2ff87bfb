/*
 * Drives the Java proxies from the device side and checks what reaches the game's callbacks and
 * what answers go back. A test hands a proxy to a Java class through Call, then triggers the
 * device event and waits for it, since callbacks run on the Java thread. Work meant for the main
 * thread is handed to JavaCallBackToMainThread and needs a frame to run. Static switches on the
 * Java side, such as exitConfirmed and nextConvertFailure, choose the outcome and must be set
 * before the call they affect.
 */
using Engine;
using Engine.Java;
using Halvan;
using Halvan.Impl;
using Halvan.Performance.Impl;
using JavaSide;
using JavaSide.Halvan;

namespace Sdk.Tests.Halvan;

public sealed class JavaProxyTests : SdkFixture
{
    private static void Call(string javaClass, string method, params object?[] args)
    {
        using var c = new JavaClass(javaClass);
        c.CallStatic(method, args);
    }

    /// <summary>
    /// Gives fixed answers to the two questions and records updates, so a test can tell a passed-on
    /// answer from the proxy's default of false.
    /// </summary>
    private sealed class Addict(bool gaming, bool customUI) : IAntiAddictDelegate
    {
        public readonly List<string> updates = [];
        public bool IsGaming() => gaming;
        public void AddictInfoUpdate(string json) => updates.Add(json);
        public bool EnableCustomUI() => customUI;
    }

    [Fact]
    public void ProxiesWithoutCallbacks_AnswerTheirDefaults()
    {
        Call(HVGantry.JavaName, "setSdkCallback", new HalvanSdkCallbackJavaProxy(null, null, null));
        // Without a callback an account switch is allowed, while the anti-addiction questions
        // further down are answered with false.
        Assert.True(Wait(HVGantry.DeviceSwitchAccount(1, "acc")));
        Wait(HVGantry.DeviceLogout(0, "bye"));
        Wait(HVGantry.DevicePublicEvent(3, "{}"));

        Call(HVLegal.JavaName, "setAntiAddictDelegate", new AntiAddictJavaProxy(null));
        Assert.False(Wait(HVLegal.DeviceAskIsGaming()));
        Assert.False(Wait(HVLegal.DeviceAskCustomUI()));
        Wait(HVLegal.DeviceAddictInfoUpdate("{}"));

        Call(HVGantry.JavaName, "exitApp", new AppExitCallbackCallbackJavaProxy(null, null));
        Call(HVGantry.JavaName, "request", "user/info", "{}", new JsonCallbackJavaProxy(null, null));
        Call(HVGantry.JavaName, "convertHVString", "", new ConvertHVStringCallbackProxy(null, null)); // fails: no JSON built
        Call(HVLegal.JavaName, "showPrivacy", new PrivacyJavaProxy(null));
        HVWebView.open("https://page", new OnHvWebViewOnCloseListener(null)).close();

        Call(PerformGantry.JavaName, "setCallBack", new PerformManceCallbackJavaProxy(null));
        // With no callback the report is null, not an empty text.
        Assert.Null(Wait(PerformGantry.DeviceCollectReport()));
        // A callback that throws on the Java thread leaves a device log entry, so having none at
        // error level shows that the missing callbacks were skipped quietly.
        Assert.DoesNotContain(JavaSide.Android.DeviceLog.Entries, e => e.level == 'E');
    }

    [Fact]
    public void GameCallbacks_RunOnTheJavaThread_AnswersGoBack_AndWorkReachesTheMainThreadOnlyByHandOver()
    {
        var seen = new List<string>();
        var onMain = new List<string>();
        var proxy = new HalvanSdkCallbackJavaProxy(
            (type, json) => seen.Add($"public {type} {json}"),
            (code, msg) =>
            {
                seen.Add($"logout {code} {msg} java={Environment.CurrentManagedThreadId == HalvanThread.thread.managedThreadId}");
                // The callback itself stays on the Java thread; this hands the rest over. That is
                // why onMain is still empty until f.Step runs a frame.
                JavaCallBackToMainThread.Add(() => onMain.Add($"logout main={f.world.isMainThread}"));
            },
            (code, data) => data == "allowed");
        Call(HVGantry.JavaName, "setSdkCallback", proxy);

        Wait(HVGantry.DeviceLogout(7, "kicked"));
        Wait(HVGantry.DevicePublicEvent(2, """{"k":"v"}"""));
        // False is the opposite of the default for a missing callback, so it proves that the
        // game's answer travelled back.
        Assert.False(Wait(HVGantry.DeviceSwitchAccount(0, "refused")));
        Assert.True(Wait(HVGantry.DeviceSwitchAccount(0, "allowed")));
        Assert.Equal(["logout 7 kicked java=True", """public 2 {"k":"v"}"""], seen);
        Assert.Empty(onMain);
        f.Step();
        Assert.Equal(["logout main=True"], onMain);

        var addict = new Addict(gaming: true, customUI: true);
        Call(HVLegal.JavaName, "setAntiAddictDelegate", new AntiAddictJavaProxy(addict));
        Assert.True(Wait(HVLegal.DeviceAskIsGaming()));
        Assert.True(Wait(HVLegal.DeviceAskCustomUI()));
        Wait(HVLegal.DeviceAddictInfoUpdate("""{"left":30}"""));
        Assert.Equal(["""{"left":30}"""], addict.updates);
    }

    [Fact]
    public void RequestExitPrivacyAndReport_ReachTheirCallbacks()
    {
        var got = new List<string>();
        // One count for each of the five callbacks expected below. An absent one makes the wait
        // run out after ten seconds and fail the test instead of hanging it.
        var done = new CountdownEvent(5);
        // Callbacks arrive off the test thread, so the list is locked. The signal comes after the
        // add, so the wait cannot end before the fifth entry is in.
        void Add(string s) { lock (got) got.Add(s); done.Signal(); }

        Call(HVGantry.JavaName, "request", "user/info", """{"id":1}""", new JsonCallbackJavaProxy(d => Add("response " + d), e => Add("error " + e)));
        // The parameters are not JSON, so the error callback answers in place of the response
        // callback.
        Call(HVGantry.JavaName, "request", "user/info", "nope", new JsonCallbackJavaProxy(d => Add("response " + d), e => Add("error " + e)));
        HVGantry.exitConfirmed = false;
        Call(HVGantry.JavaName, "exitApp", new AppExitCallbackCallbackJavaProxy(r => Add("exit " + r), () => Add("stay")));
        HVLegal.userAgrees = false;
        Call(HVLegal.JavaName, "showPrivacy", new PrivacyJavaProxy(agree => Add("privacy " + agree)));
        HVWebView.open("https://page", new OnHvWebViewOnCloseListener(() => Add("closed"))).close();
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(["""response {"code":0,"api":"user/info","data":{"id":1}}""", "error invalid request user/info: parameters must be a JSON object", "stay", "privacy False", "closed"], got);

        // The close listener ignores what it is given, even nothing.
        var closed = 0;
        new OnHvWebViewOnCloseListener(() => closed++).Invoke("OnClosed", [null]);
        Assert.Equal(1, closed);

        var report = new PerformManceCallbackJavaProxy(null);
        Call(PerformGantry.JavaName, "setCallBack", report);
        // Set after the proxy was handed over: the field is read when a report is collected, so a
        // later change still takes effect.
        report._performCallback = () => "fps=60";
        Assert.Equal("fps=60", Wait(PerformGantry.DeviceCollectReport()));
    }

    [Theory]
    [InlineData(500, "timeout", null, """{"code":500,"msg":"timeout","traceId":null}""")]
    [InlineData(500, "timeout", "", """{"code":500,"msg":"timeout","traceId":""}""")]
    [InlineData(-1, null, "t-1", """{"code":-1,"msg":null,"traceId":"t-1"}""")]
    [InlineData(400, "say \"no\" 中", "a/b", """{"code":400,"msg":"say \"no\" \u4E2D","traceId":"a/b"}""")]
    [InlineData(1, "a\\b\tc\nd\re\bf\fg\u0001\u007f", "x", """{"code":1,"msg":"a\\b\tc\nd\re\bf\fg\u0001\u007F","traceId":"x"}""")]
    public void OnFailed_GivesTheErrorJson(int code, string? msg, string? traceId, string expected)
    {
        string? got = null;
        HVGantry.nextConvertFailure = new HVFailure(code, msg, traceId);
        var answered = new ManualResetEventSlim();
        // Both sides release the wait. An unexpected success therefore fails at once, with got
        // still null, instead of after the timeout.
        Call(HVGantry.JavaName, "convertHVString", "text", new ConvertHVStringCallbackProxy(_ => answered.Set(), e => { got = e; answered.Set(); }));
        Assert.True(answered.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// Holds builders and not built proxies, because construction is the very step that may create
    /// the hand-over object and it has to happen inside the test's own world.
    /// </summary>
    public static TheoryData<Func<JavaProxy>, bool> Builders => new()
    {
        { () => new AppExitCallbackCallbackJavaProxy(null, null), true },
        { () => new JsonCallbackJavaProxy(null, null), true },
        { () => new HalvanSdkCallbackJavaProxy(null, null, null), true },
        { () => new ConvertHVStringCallbackProxy(null, null), false },
        { () => new AntiAddictJavaProxy(null), false },
        { () => new OnHvWebViewOnCloseListener(null), false },
        { () => new PrivacyJavaProxy(null), false },
        { () => new PerformManceCallbackJavaProxy(null), false },
    };

    [Theory]
    [MemberData(nameof(Builders))]
    public void Building_CreatesTheHandOverObject_OnlyForTheThreeThatHandOver(Func<JavaProxy> build, bool creates)
    {
        build();
        // The search covers the whole scene list, so the false cases also prove that nothing else
        // in the fixture made the object beforehand.
        Assert.Equal(creates, SceneObject.FindAll().Any(o => o.name == JavaCallBackToMainThread.ObjectName));
    }

    [Fact]
    public void AFailingGameCallback_GoesBackToTheJavaSide_AndAProxyOfTheWrongInterfaceIsRefused()
    {
        Call(HVGantry.JavaName, "setSdkCallback", new HalvanSdkCallbackJavaProxy(null, (_, _) => throw new InvalidOperationException("game bug"), null));
        var failed = HVGantry.DeviceLogout(1, "x");
        // Waiting on a failed task wraps its error in an AggregateException. A mere timeout would
        // return false without throwing, and the assert would fail.
        Assert.Throws<AggregateException>(() => failed.Wait(TimeSpan.FromSeconds(10)));
        Assert.Contains(JavaSide.Android.DeviceLog.Entries, e => e.tag == "AndroidRuntime" && e.text.Contains("game bug"));

        // The proxy is a valid one for another interface, and it is refused during the call
        // itself, before any callback could run.
        var e = Assert.Throws<JavaException>(() => Call(HVGantry.JavaName, "setSdkCallback", new JsonCallbackJavaProxy(null, null)));
        Assert.Equal("java.lang.ClassCastException", e.javaClass);
    }
}
