namespace Halvan.PerfMonitor.Platform;

/// <summary>Holds the process's performance monitor; replaceable, e.g. by one that reports elsewhere.</summary>
public static class PerformanceMonitorSdk
{
    public static IPerformanceMonitor monitor { get; set; } = new PerformanceMonitor(new DesktopMonitorPlatform());
}
