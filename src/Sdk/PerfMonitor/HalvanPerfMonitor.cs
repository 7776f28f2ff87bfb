/*
 * Gives game code static methods over the process's performance monitor. Each call is forwarded to
 * whatever PerformanceMonitorSdk holds at that moment, so no state lives here. StaticInit should
 * come first, since the default monitor creates its frame meter and starts registering only there.
 */
using Halvan.PerfMonitor.Platform;

namespace Halvan.PerfMonitor;

/// <summary>The game code's door to the performance monitor: every call goes through unchanged.</summary>
public class HalvanPerfMonitor
{
    /// <summary>
    /// Read afresh on each call rather than cached, so replacing the monitor takes effect at once;
    /// marks set on the previous one are not carried over.
    /// </summary>
    private static IPerformanceMonitor Monitor => PerformanceMonitorSdk.monitor;

    public static void StaticInit(string url, string appID, string appVersion, string channel, bool debug) =>
        Monitor.Init(url, appID, appVersion, channel, debug);

    public static int GetRegisterState() => Monitor.GetRegisterState();
    public static void ChangeScene(string sceneName) => Monitor.ChangeScene(sceneName);
    public static void SetNetworkLatency(uint value) => Monitor.SetNetworkLatency(value);
    public static void SetUser(string userId) => Monitor.SetUser(userId);
    /// <summary>
    /// Same operation as SetUser; whichever is called last decides the user.
    /// </summary>
    public static void SetUserId(string userId) => Monitor.SetUser(userId);
    public static void SetQuality(int quality) => Monitor.SetQuality(quality);
    public static void BeginSceneLoad(string sceneName) => Monitor.BeginSceneLoad(sceneName);
    public static void EndSceneLoad() => Monitor.EndSceneLoad();
    public static void BeginIgnore() => Monitor.BeginIgnore();
    public static void EndIgnore() => Monitor.EndIgnore();
    public static string GetSDKInfo(SDKInfoType type) => Monitor.GetInfo(type);
    public static float GetSDKData(SDKMetricType type) => Monitor.GetMetric(type);
    public static void SetScreenShotRatio(float ratio) => Monitor.SetScreenShotRatio(ratio);
}
