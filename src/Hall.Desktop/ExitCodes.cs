namespace Hall.Desktop;

/// <summary>The program's exit codes, for scripts that start it.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    /// <summary>The command line, the data folder, the catalogue or the service port cannot be used.</summary>
    public const int BadInput = 2;
    /// <summary>The start-up failed: the update failure panel was up when the program ended.</summary>
    public const int StartUpFailed = 3;
    /// <summary>Stopped by SIGINT (Ctrl+C): 128 + 2, as shells report it.</summary>
    public const int Interrupted = 130;
    /// <summary>Stopped by SIGTERM: 128 + 15.</summary>
    public const int Terminated = 143;
}
