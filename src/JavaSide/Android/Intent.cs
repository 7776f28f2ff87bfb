/*
 * Collects what Activity.startActivity inspects before it records an intent: a component class, a
 * type or data, at least one of which must be set. The setters change this instance and return it,
 * so calls can be chained.
 */
namespace JavaSide.Android;

/// <summary>"android.content.Intent": an action with data, type, flags and, when named, a component.</summary>
public sealed class Intent
{
    public const string ACTION_VIEW = "android.intent.action.VIEW";
    public const int FLAG_GRANT_READ_URI_PERMISSION = 0x00000001;
    public const int FLAG_ACTIVITY_NEW_TASK = 0x10000000;

    public Intent(string? action) => this.action = action;

    public string? action { get; }
    public AndroidUri? data { get; private set; }
    public string? type { get; private set; }
    public int flags { get; private set; }
    public string? componentPackage { get; private set; }
    public string? componentClass { get; private set; }

    /// <summary>
    /// Replaces both values together, so a null argument clears what an earlier call set.
    /// </summary>
    public Intent setDataAndType(AndroidUri? uri, string? mimeType)
    {
        data = uri;
        type = mimeType;
        return this;
    }

    public Intent addFlags(int value)
    {
        // Flags accumulate: 0x00000001 and then 0x10000000 give 0x10000001.
        flags |= value;
        return this;
    }

    public Intent setClassName(string packageName, string className)
    {
        componentPackage = packageName;
        componentClass = className;
        return this;
    }

    public string? getAction() => action;
    public AndroidUri? getData() => data;
    public string? getType() => type;
    public int getFlags() => flags;
}
