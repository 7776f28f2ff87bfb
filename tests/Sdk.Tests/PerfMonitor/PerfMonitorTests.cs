/*
 * Checks the performance monitor at two levels: the static facade that forwards to whichever
 * monitor is set, and the real monitor that measures frames and registers with a service. The
 * facade test swaps in a Recorder and compares its call list. The other tests build their own
 * monitor on a FixedPlatform and step frames of chosen length, so the expected numbers can be
 * worked out by hand. Registration runs against a local server, and frames are stepped until the
 * state changes.
 */
using System.Text;
using System.Text.Json.Nodes;
using Halvan.PerfMonitor;
using Halvan.PerfMonitor.Platform;
using TestSupport;

namespace Sdk.Tests.PerfMonitor;

public sealed class PerfMonitorTests : SdkFixture
{
    /// <summary>
    /// The facade's monitor is static and shared with other tests, so the one in place is kept here
    /// and put back in Dispose.
    /// </summary>
    private readonly IPerformanceMonitor _saved = PerformanceMonitorSdk.monitor;

    public override void Dispose()
    {
        PerformanceMonitorSdk.monitor = _saved;
        base.Dispose();
    }

    /// <summary>
    /// Writes down each call with its arguments. Its results are unusual values, such as 7 or the
    /// type's number plus 0.5, so a default returned by the facade would be noticed.
    /// </summary>
    private sealed class Recorder : IPerformanceMonitor
    {
        public readonly List<string> calls = [];
        public void Init(string url, string appId, string appVersion, string channel, bool debug) => calls.Add($"Init {url} {appId} {appVersion} {channel} {debug}");
        public int GetRegisterState() { calls.Add("GetRegisterState"); return 7; }
        public void ChangeScene(string sceneName) => calls.Add("ChangeScene " + sceneName);
        public void SetNetworkLatency(uint milliseconds) => calls.Add("SetNetworkLatency " + milliseconds);
        public void SetUser(string userId) => calls.Add("SetUser " + userId);
        public void SetQuality(int quality) => calls.Add("SetQuality " + quality);
        public void BeginSceneLoad(string sceneName) => calls.Add("BeginSceneLoad " + sceneName);
        public void EndSceneLoad() => calls.Add("EndSceneLoad");
        public void BeginIgnore() => calls.Add("BeginIgnore");
        public void EndIgnore() => calls.Add("EndIgnore");
        public string GetInfo(SDKInfoType type) { calls.Add("GetInfo " + type); return "info-" + (int)type; }
        public float GetMetric(SDKMetricType type) { calls.Add("GetMetric " + type); return (int)type + 0.5f; }
        public void SetScreenShotRatio(float ratio) => calls.Add("SetScreenShotRatio " + ratio);
    }

    /// <summary>
    /// Builds its answers from the type asked for, which shows that the monitor passed the right
    /// type on.
    /// </summary>
    private sealed class FixedPlatform : IMonitorPlatform
    {
        public string GetInfo(SDKInfoType type) => "p-" + type;
        public float GetMetric(SDKMetricType type) => 40 + (int)type;
    }

    [Fact]
    public void Facade_PassesArgumentsAndResultsThroughUnchanged()
    {
        var r = new Recorder();
        PerformanceMonitorSdk.monitor = r;
        HalvanPerfMonitor.StaticInit("http://m", "app", "1.2", "ch", true);
        Assert.Equal(7, HalvanPerfMonitor.GetRegisterState());
        HalvanPerfMonitor.ChangeScene("Hall");
        HalvanPerfMonitor.SetNetworkLatency(uint.MaxValue);
        HalvanPerfMonitor.SetUser("u1");
        // SetUserId ends in the same SetUser call, which is why the expected list holds "SetUser
        // u1" twice.
        HalvanPerfMonitor.SetUserId("u1");
        HalvanPerfMonitor.SetQuality(-2);
        HalvanPerfMonitor.BeginSceneLoad("Game");
        HalvanPerfMonitor.EndSceneLoad();
        HalvanPerfMonitor.BeginIgnore();
        HalvanPerfMonitor.EndIgnore();
        Assert.Equal("info-11", HalvanPerfMonitor.GetSDKInfo(SDKInfoType.ROM_GB));
        // 2.5 is the Recorder's 0.5 added to the type's value of 2.
        Assert.Equal(2.5f, HalvanPerfMonitor.GetSDKData(SDKMetricType.PROCESS_MEMORY_MB));
        HalvanPerfMonitor.SetScreenShotRatio(0.25f);
        Assert.Equal(
            ["Init http://m app 1.2 ch True", "GetRegisterState", "ChangeScene Hall", "SetNetworkLatency 4294967295", "SetUser u1", "SetUser u1",
             "SetQuality -2", "BeginSceneLoad Game", "EndSceneLoad", "BeginIgnore", "EndIgnore", "GetInfo ROM_GB", "GetMetric PROCESS_MEMORY_MB",
             "SetScreenShotRatio 0.25"], r.calls);
    }

    [Fact]
    public void Monitor_MeasuresFramesAndMemory_LeavesIgnoredFramesOut_AndAsksThePlatformForTheRest()
    {
        var m = new PerformanceMonitor(new FixedPlatform());
        m.Init("http://127.0.0.1:9/none", "app", "1", "ch", false);
        // Sixty frames of 0.02 seconds give 1 / 0.02 = 50 frames per second, with no frame long
        // enough to count as jank.
        f.Step(0.02, 60);
        Assert.Equal(50f, m.GetMetric(SDKMetricType.FPS), 1);
        Assert.Equal(0f, m.GetMetric(SDKMetricType.JANK));

        m.BeginIgnore();
        // These frames would show if they were counted: over the whole run, 64 frames in 3.2
        // seconds would give 20 frames per second, and jank would rise above the single one
        // expected below.
        f.Step(0.5, 4);
        m.EndIgnore();
        Assert.Equal(50f, m.GetMetric(SDKMetricType.FPS), 1);

        // One frame five times as long as the others counts as exactly one jank.
        f.Step(0.1);
        Assert.Equal(1f, m.GetMetric(SDKMetricType.JANK));
        Assert.InRange(m.GetMetric(SDKMetricType.PROCESS_MEMORY_MB), 1f, 1_000_000f);
        // Battery temperature is not measured by the monitor, so the platform's 40 plus the type's
        // number comes back.
        Assert.Equal(40f + (int)SDKMetricType.BATTERYTEMP, m.GetMetric(SDKMetricType.BATTERYTEMP));
        Assert.Equal("p-GPU_MODEL", m.GetInfo(SDKInfoType.GPU_MODEL));

        m.BeginSceneLoad("Game");
        f.Step(0.1, 3);
        m.EndSceneLoad();
        // Three frames of 0.1 seconds between begin and end make 0.3, compared to three decimals.
        Assert.Equal(0.3, m.lastSceneLoadSeconds, 3);
    }

    [Fact]
    public void Registration_WithTheService_GivesTheMonitorId_OrFails()
    {
        JsonObject? sent = null;
        using var server = new LoopbackHttpServer(async (ctx, stop) =>
        {
            using var reader = new StreamReader(ctx.Request.Body);
            sent = JsonNode.Parse(await reader.ReadToEndAsync(stop))!.AsObject();
            // Just this path registers; any other gets a 404, which the second monitor uses to
            // reach the Failed state.
            var ok = ctx.Request.Path == "/register";
            ctx.Response.StatusCode = ok ? 200 : 404;
            await ctx.Response.Body.WriteAsync(Encoding.UTF8.GetBytes(ok ? """{"monitor_id":"m-42"}""" : "{}"), stop);
        });
        var url = server.baseUrl + "/";

        var m = new PerformanceMonitor(new FixedPlatform());
        Assert.Equal(MonitorRegisterState.NotStarted, m.GetRegisterState());
        m.Init(url + "register", "app", "1.0", "ch", false);
        // The request is answered in the background, so frames run until the state changes. The
        // server has filled sent before it replies, so it can be read afterwards.
        f.StepUntil(() => m.GetRegisterState() == MonitorRegisterState.Registered);
        Assert.Equal("m-42", m.GetInfo(SDKInfoType.MONITOR_ID));
        Assert.Equal("""{"app_id":"app","app_version":"1.0","channel":"ch","device_id":"p-DEVICE_ID"}""", sent!.ToJsonString());

        var bad = new PerformanceMonitor(new FixedPlatform());
        bad.Init(url + "other", "app", "1.0", "ch", false);
        f.StepUntil(() => bad.GetRegisterState() == MonitorRegisterState.Failed);
        // After a failure the id is an empty text and not null.
        Assert.Equal("", bad.GetInfo(SDKInfoType.MONITOR_ID));
    }
}
