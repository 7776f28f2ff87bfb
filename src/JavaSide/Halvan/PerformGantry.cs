using Engine.Java;

namespace JavaSide.Halvan;

/// <summary>"com.halvan.performancereport.PerformGantry": the performance-report service asking the game for report text.</summary>
public static class PerformGantry
{
    public const string JavaName = "com.halvan.performancereport.PerformGantry";

    private static volatile JavaProxy? _callback;

    public static void setCallBack(JavaProxy? callback) => _callback = HalvanThread.Require(callback, HalvanInterfaces.PerformReport);

    /// <summary>The service collects a report: asks the game on the SDK's thread and answers its text.</summary>
    public static Task<string?> DeviceCollectReport() =>
        HalvanThread.thread.Run(() => (string?)(_callback ?? throw new JavaException("java.lang.IllegalStateException", "no report callback set"))
            .Invoke("onResponseCallback"));

    public static void Reset() => _callback = null;
}
