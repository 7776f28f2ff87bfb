namespace Engine.Java;

/// <summary>A handle to a Java object: made from a class name and constructor arguments, or handed back by a call.</summary>
public sealed class JavaObject : IDisposable
{
    private readonly object _instance;
    private bool _disposed;

    public JavaObject(string className, params object?[]? args)
    {
        _instance = JavaInvoker.Construct(JavaClassRegistry.FindClass(className), args);
        this.className = className;
    }

    internal JavaObject(object instance)
    {
        _instance = instance;
        className = JavaClassRegistry.NameOf(instance.GetType());
    }

    public string className { get; }

    /// <summary>The Java-side object itself, for passing it back across the bridge.</summary>
    internal object instance
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _instance;
        }
    }

    public void Call(string method, params object?[]? args) => JavaInvoker.CallMethod(_instance.GetType(), instance, method, args);

    public T? Call<T>(string method, params object?[]? args) =>
        JavaInvoker.Convert<T>(JavaInvoker.CallMethod(_instance.GetType(), instance, method, args));

    public T? Get<T>(string field) => JavaInvoker.Convert<T>(JavaInvoker.GetField(_instance.GetType(), instance, field));

    public void Set(string field, object? value) => JavaInvoker.SetField(_instance.GetType(), instance, field, value);

    /// <summary>The Java object's own text (its toString).</summary>
    public override string ToString() => _instance.ToString() ?? "";

    public void Dispose() => _disposed = true;
}
