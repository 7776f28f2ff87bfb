namespace Tolmo;

/// <summary>Disk space questions of the game code; this platform answers 0 for both.</summary>
public class FreeSpace
{
    public static readonly FreeSpace Instance = new();

    public float GetTotalDiskSpace() => 0;

    public float GetFreeDiskSpace() => 0;
}
