using Engine.Java;

namespace Halvan;

/// <summary>Writes one line to the Android device log at debug level.</summary>
public class LogUtil
{
    public static void Log(string tag, string logStr)
    {
        using var log = new JavaClass("android.util.Log");
        log.CallStatic<int>("d", tag, logStr);
    }
}
