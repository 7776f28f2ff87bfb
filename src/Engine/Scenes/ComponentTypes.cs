using System.Reflection;
using System.Runtime.Loader;

namespace Engine;

/// <summary>Finds component types by full name in every loaded assembly, hot-update assemblies included.</summary>
public static class ComponentTypes
{
    public static Type? Find(string fullName)
    {
        // Contexts come in creation order, so a module loaded later (a reload) wins over older ones.
        Type? found = null;
        foreach (var context in AssemblyLoadContext.All)
            foreach (var assembly in context.Assemblies)
                if (assembly.GetType(fullName, throwOnError: false) is { IsAbstract: false } t && typeof(Component).IsAssignableFrom(t))
                    found = t;
        return found;
    }

    internal static FieldOrProperty? Member(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            if (t.GetField(name, flags | BindingFlags.DeclaredOnly) is { IsInitOnly: false } f) return new FieldOrProperty(f, null);
            if (t.GetProperty(name, flags | BindingFlags.DeclaredOnly) is { CanWrite: true } p) return new FieldOrProperty(null, p);
        }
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
