using System.Reflection;

namespace Engine.HotUpdate;

/// <summary>Loads code assemblies from bytes, each into a context of its own that can be unloaded.</summary>
public static class HotUpdateRuntime
{
    private static readonly object _gate = new();
    private static readonly List<CodeAssembly> _live = [];

    /// <summary>Loads the bytes of an assembly. Throws <see cref="BadImageFormatException"/> for bytes that are none.</summary>
    public static CodeAssembly Load(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var context = new CodeLoadContext("code-" + Guid.NewGuid().ToString("N"));
        Assembly assembly;
        try
        {
            using var stream = new MemoryStream(data, writable: false);
            assembly = context.LoadFromStream(stream);
        }
        catch
        {
            context.Unload();
            throw;
        }
        var loaded = new CodeAssembly(assembly, context);
        lock (_gate) _live.Add(loaded);
        return loaded;
    }

    internal static Assembly? FindLive(AssemblyName reference)
    {
        lock (_gate)
        {
            for (var i = _live.Count - 1; i >= 0; i--)
            {
                var a = _live[i].assembly;
                if (a != null && AssemblyName.ReferenceMatchesDefinition(reference, a.GetName())) return a;
            }
        }
        return null;
    }

    internal static void Forget(CodeAssembly assembly)
    {
        lock (_gate) _live.Remove(assembly);
    }
}
