/*
 * Separates the static entry point from the monitor behind it, so another implementation can be
 * swapped in. BeginIgnore and EndIgnore are meant as pairs, as are BeginSceneLoad and
 * EndSceneLoad.
 */
namespace Halvan.PerfMonitor.Platform;

/// <summary>The performance-monitoring layer's operations.</summary>
public interface IPerformanceMonitor
{
    void Init(string url, string appId, string appVersion, string channel, bool debug);
    int GetRegisterState();
    void ChangeScene(string sceneName);
    void SetNetworkLatency(uint milliseconds);
    void SetUser(string userId);
    void SetQuality(int quality);
    void BeginSceneLoad(string sceneName);
    void EndSceneLoad();
    void BeginIgnore();
    void EndIgnore();
    string GetInfo(SDKInfoType type);
    float GetMetric(SDKMetricType type);
    void SetScreenShotRatio(float ratio);
}
