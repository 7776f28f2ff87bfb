namespace Halvan.PerfMonitor.Platform;

/// <summary>What the device tells the monitor: its information and the metrics the monitor cannot measure itself.</summary>
public interface IMonitorPlatform
{
    string GetInfo(SDKInfoType type);
    float GetMetric(SDKMetricType type);
}
