namespace QDMain;

/// <summary>Event names of the bus.</summary>
public class QDMainEventDefine
{
    /// <summary>bool: the core update succeeded.</summary>
    public const string CoreVersionCheck = "CoreVersionCheck";
    /// <summary>bool: reconnect.</summary>
    public const string StartVersionCheck = "StartVersionCheck";
    /// <summary>No arguments.</summary>
    public const string RetryColeModuleUpdate = "RetryColeModuleUpdate";
    /// <summary>No arguments.</summary>
    public const string native_hv_init = "native_hv_init";
}
