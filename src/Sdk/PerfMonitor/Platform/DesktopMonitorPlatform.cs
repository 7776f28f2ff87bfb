using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Halvan.PerfMonitor.Platform;

/// <summary>
/// A desktop machine as the monitor sees it. What the machine cannot tell (screen, graphics, battery,
/// temperatures) is empty text or 0.
/// </summary>
public sealed class DesktopMonitorPlatform : IMonitorPlatform
{
    private const double MiB = 1024.0 * 1024.0;

    public string GetInfo(SDKInfoType type) =>
        type switch
        {
            // A digest, so the machine's name never leaves it in the clear.
            SDKInfoType.DEVICE_ID => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Environment.MachineName)))[..16],
            SDKInfoType.DEVICE_MODEL => "desktop-" + RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant(),
            SDKInfoType.SYSTEM => RuntimeInformation.OSDescription,
            SDKInfoType.EMULATOR or SDKInfoType.ROOT => "false",
            SDKInfoType.CPU_CORE => Environment.ProcessorCount.ToString(),
            SDKInfoType.RAM_MB => ((long)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / MiB)).ToString(),
            SDKInfoType.ROM_GB => DiskGigabytes(),
            _ => "",
        };

    public float GetMetric(SDKMetricType type) => 0;

    private static string DiskGigabytes()
    {
        try { return (new DriveInfo(Path.GetPathRoot(App.persistentDataPath)!).TotalSize / (MiB * 1024)).ToString("0"); }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException) { return ""; }
    }
}
