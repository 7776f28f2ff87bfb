using System.Reflection;

namespace Engine.HotUpdate;

/// <summary>A code assembly loaded from bytes into its own collectible context.</summary>
public sealed class CodeAssembly
{
    // A few collections give finalisers and the context's own clean-up time to let go.
    private const int MaxCollections = 10;

    private Assembly? _assembly;
    private CodeLoadContext? _context;
    private readonly WeakReference _contextRef;

    internal CodeAssembly(Assembly assembly, CodeLoadContext context)
    {
        _assembly = assembly;
        _context = context;
        _contextRef = new WeakReference(context);
        name = assembly.GetName().Name ?? "";
    }

    /// <summary>The assembly's simple name.</summary>
    public string name { get; }

    /// <summary>True once <see cref="TryUnload"/> has been asked; the types are no longer offered.</summary>
    public bool isUnloaded => _assembly == null;

    internal Assembly? assembly => _assembly;

    /// <summary>The type of that full name, or null when there is none or the assembly was unloaded.</summary>
    public Type? GetType(string fullName) => _assembly?.GetType(fullName, throwOnError: false);

    /// <summary>A new instance through the public parameterless constructor; null when there is no such type.</summary>
    public object? CreateInstance(string fullName)
    {
        var type = GetType(fullName);
        return type == null ? null : Activator.CreateInstance(type);
    }

    /// <summary>
    /// Starts unloading and waits a bounded number of collections for the context to go. False while
    /// something (an instance, a type, a delegate) still holds the code; a later call waits again.
    /// </summary>
    public bool TryUnload()
    {
        if (_context != null)
        {
            HotUpdateRuntime.Forget(this);
            ComponentTypes.Forget();
            _context.Unload();
            _context = null;
            _assembly = null;
        }
        for (var i = 0; i < MaxCollections && _contextRef.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        return !_contextRef.IsAlive;
    }
}
