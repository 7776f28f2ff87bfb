/*
 * Forwards each level method to one helper that writes an entry to DeviceLog. A null tag is stored
 * as empty text, while a null message throws before anything is written.
 */
using System.Text;
using Engine.Java;

namespace JavaSide.Android;

/// <summary>"android.util.Log": writes to the device log and answers the number of bytes written.</summary>
public static class AndroidLog
{
    public static int v(string? tag, string? msg) => Println('V', tag, msg);
    public static int d(string? tag, string? msg) => Println('D', tag, msg);
    public static int i(string? tag, string? msg) => Println('I', tag, msg);
    public static int w(string? tag, string? msg) => Println('W', tag, msg);
    public static int e(string? tag, string? msg) => Println('E', tag, msg);

    private static int Println(char level, string? tag, string? msg)
    {
        if (msg == null) throw new JavaException("java.lang.NullPointerException", "println needs a message");
        DeviceLog.Write(level, tag ?? "", msg);
        // Counts the message alone, without tag or level, in UTF-8: "é" answers 2.
        return Encoding.UTF8.GetByteCount(msg);
    }
}
