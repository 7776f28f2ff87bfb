using System.Reflection;
using System.Runtime.Loader;

namespace Engine;

/// <summary>Finds component types by full name in every loaded assembly, hot-update assemblies included.</summary>
public static class ComponentTypes
{
    // Scenes name the same few types over and over; a load or an unload of code starts the cache afresh.
    private static readonly Dictionary<string, Type?> _cache = new(StringComparer.Ordinal);

    static ComponentTypes() => AppDomain.CurrentDomain.AssemblyLoad += (_, _) => Forget();

    public static Type? Find(string fullName)
    {
        lock (_cache)
        {
            if (_cache.TryGetValue(fullName, out var cached)) return cached;
            // Contexts come in creation order, so a module loaded later (a reload) wins over older ones.
            Type? found = null;
            foreach (var context in AssemblyLoadContext.All)
                foreach (var assembly in context.Assemblies)
                    if (assembly.GetType(fullName, throwOnError: false) is { IsAbstract: false } t && typeof(Component).IsAssignableFrom(t))
                        found = t;
            _cache[fullName] = found;
            return found;
        }
    }

    /// <summary>Drops what was found, so code about to be unloaded is not held by the cache.</summary>
    internal static void Forget()
    {
        lock (_cache) _cache.Clear();
    }

    internal static FieldOrProperty? Member(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            if (t.GetField(name, flags | BindingFlags.DeclaredOnly) is { IsInitOnly: false } f) return new FieldOrProperty(f, null);
            if (t.GetProperty(name, flags | BindingFlags.DeclaredOnly) is { CanWrite: true } p) return new FieldOrProperty(null, p);
        }
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(flags | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && f.GetCustomAttributes<StoredEarlierAsAttribute>().Any(a => a.name == name)) return new FieldOrProperty(f, null);
        return null;
    }

    internal readonly record struct FieldOrProperty(FieldInfo? Field, PropertyInfo? Property)
    {
        public Type Type => Field?.FieldType ?? Property!.PropertyType;
        public void Set(object target, object? value)
        {
            if (Field != null) Field.SetValue(target, value);
            else Property!.SetValue(target, value);
        }
    }
}
