namespace Halvan.PerfMonitor.Platform;

/// <summary>The monitor's registration with its service, as <c>GetRegisterState</c> answers it.</summary>
public static class MonitorRegisterState
{
    public const int NotStarted = 0;
    public const int Registering = 1;
    public const int Registered = 2;
    public const int Failed = 3;
}
