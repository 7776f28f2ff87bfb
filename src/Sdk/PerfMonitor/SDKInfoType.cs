namespace Halvan.PerfMonitor;

/// <summary>Kinds of device information the performance monitor gives.</summary>
public enum SDKInfoType
{
    MONITOR_ID = 0,
    DEVICE_ID = 1,
    DEVICE_MODEL = 2,
    SYSTEM = 3,
    RESOLUTION = 4,
    GRAPHIC_API = 5,
    EMULATOR = 6,
    ROOT = 7,
    CPU_CORE = 8,
    GPU_MODEL = 9,
    RAM_MB = 10,
    ROM_GB = 11,
    NUM = 12,
}
