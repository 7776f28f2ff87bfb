/*
 * Resolves a Java class name to its registered .NET type once, in the constructor, which throws a
 * JavaException for an unknown name, then hands static access to JavaInvoker with a null target,
 * which selects static members.
 */
namespace Engine.Java;

/// <summary>A handle to a Java class by its fully qualified name: static fields and static methods.</summary>
public sealed class JavaClass : IDisposable
{
    private readonly Type _type;
    private bool _disposed;

    public JavaClass(string className)
    {
        this.className = className;
        _type = JavaClassRegistry.FindClass(className);
    }

    public string className { get; }

    public T? GetStatic<T>(string field) => JavaInvoker.Convert<T>(JavaInvoker.GetField(Live(), null, field));

    public void SetStatic(string field, object? value) => JavaInvoker.SetField(Live(), null, field, value);

    public void CallStatic(string method, params object?[]? args) => JavaInvoker.CallMethod(Live(), null, method, args);

    public T? CallStatic<T>(string method, params object?[]? args) =>
        JavaInvoker.Convert<T>(JavaInvoker.CallMethod(Live(), null, method, args));

    public void Dispose() => _disposed = true;

    /// <summary>
    /// Static access passes through here first, so a disposed handle throws before the type is
    /// searched.
    /// </summary>
    private Type Live()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _type;
    }
}
