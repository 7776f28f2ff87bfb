namespace Halvan.PerfMonitor;

/// <summary>Kinds of live metrics the performance monitor gives.</summary>
public enum SDKMetricType
{
    FPS = 0,
    JANK = 1,
    PROCESS_MEMORY_MB = 2,
    BATTERYLEVEL = 3,
    BATTERYCAPACITY = 4,
    POWER = 5,
    CURRENT = 6,
    BATTERYTEMP = 7,
    CPUTEMP = 8,
    GPUTEMP = 9,
    NUM = 10,
}
