namespace Engine.Java;

/// <summary>
/// A C# object implementing a Java interface named by text. Subclasses declare public methods with the
/// interface's Java method names; the Java side calls them through <see cref="Invoke"/> on its own threads.
/// Arguments arrive as texts, ints, bools or <see cref="JavaObject"/> handles; a bool or text result goes back.
/// </summary>
public abstract class JavaProxy
{
    protected JavaProxy(string javaInterface)
    {
        this.javaInterface = javaInterface;
    }

    /// <summary>Fully qualified name of the Java interface this proxy implements.</summary>
    public string javaInterface { get; }

    /// <summary>Called by the Java side: runs the operation of that name on the calling thread.</summary>
    public object? Invoke(string method, params object?[]? args)
    {
        var methods = JavaClassRegistry.FindInterface(javaInterface)
            ?? throw new JavaException("java.lang.ClassNotFoundException", javaInterface);
        if (Array.IndexOf(methods, method) < 0)
            throw new JavaException("java.lang.NoSuchMethodError", $"{javaInterface}.{method}");
        return JavaInvoker.CallProxy(this, method, args);
    }

    /// <summary>True when this proxy stands for <paramref name="interfaceName"/> (the Java side checks what it is given).</summary>
    public bool Implements(string interfaceName) => javaInterface == interfaceName;
}
