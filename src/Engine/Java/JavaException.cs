namespace Engine.Java;

/// <summary>
/// A failure thrown on the Java side, carried across the bridge: the Java class of the throwable, its message
/// and the trace. <see cref="ToString"/> gives all three, the way the device prints a throwable.
/// </summary>
public sealed class JavaException : Exception
{
    public JavaException(string javaClass, string? message, Exception? inner = null) : base(message, inner)
    {
        this.javaClass = javaClass;
    }

    /// <summary>Fully qualified name of the Java throwable, e.g. "java.lang.IllegalArgumentException".</summary>
    public string javaClass { get; }

    public override string ToString()
    {
        var head = string.IsNullOrEmpty(Message) ? javaClass : $"{javaClass}: {Message}";
        var trace = InnerException?.StackTrace ?? StackTrace;
        return trace == null ? head : head + Environment.NewLine + trace;
    }
}
