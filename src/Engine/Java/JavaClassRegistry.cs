using System.Collections.Concurrent;

namespace Engine.Java;

/// <summary>
/// Where the Java side registers its classes and interfaces by fully qualified Java name. A Java class is
/// a .NET type whose public static members and public instance members carry the Java names.
/// </summary>
public static class JavaClassRegistry
{
    private static readonly ConcurrentDictionary<string, Type> _classes = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, string[]> _interfaces = new(StringComparer.Ordinal);

    public static void RegisterClass(string javaName, Type type) => _classes[javaName] = type;

    /// <summary>Declares a Java interface and the methods the Java side may call on its proxies.</summary>
    public static void RegisterInterface(string javaName, params string[] methods) => _interfaces[javaName] = methods;

    public static bool IsRegistered(string javaName) => _classes.ContainsKey(javaName);

    internal static Type FindClass(string javaName) =>
        _classes.TryGetValue(javaName, out var type)
            ? type
            : throw new JavaException("java.lang.ClassNotFoundException", javaName);

    /// <summary>Names the Java class of a Java-side object: the registered name of its type, or the .NET name.</summary>
    internal static string NameOf(Type type)
    {
        foreach (var (name, t) in _classes)
            if (t == type) return name;
        return type.FullName ?? type.Name;
    }

    internal static string[]? FindInterface(string javaName) =>
        _interfaces.TryGetValue(javaName, out var methods) ? methods : null;
}
