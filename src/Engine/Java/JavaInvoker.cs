/*
 * Carries calls between C# and Java-side .NET types by reflection. A call from C# has its handles
 * unwrapped by ToJava, is matched to a public member by Fits, runs through Run and has its result
 * wrapped by ToNet; CallProxy goes the other way and wraps the arguments instead. Nothing is
 * cached or shared between calls. Failed lookups, and exceptions thrown by the invoked Java-side
 * code, surface as JavaException.
 */
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Engine.Java;

/// <summary>Finds Java-side members by Java name and argument list, and converts values crossing the bridge.</summary>
internal static class JavaInvoker
{
    /// <summary>
    /// A null target selects static members, otherwise instance ones. The first overload that fits
    /// wins, in reflection order and without ranking, so overloads that accept the same arguments
    /// are ambiguous.
    /// </summary>
    public static object? CallMethod(Type type, object? target, string method, object?[]? args)
    {
        var flags = BindingFlags.Public | (target == null ? BindingFlags.Static : BindingFlags.Instance);
        var javaArgs = ToJava(args);
        foreach (var m in type.GetMethods(flags))
        {
            if (m.Name != method || !Fits(m.GetParameters(), javaArgs, out var converted)) continue;
            return ToNet(Run(() => m.Invoke(target, converted)));
        }
        throw new JavaException("java.lang.NoSuchMethodError", $"{JavaClassRegistry.NameOf(type)}.{method} with {javaArgs.Length} argument(s)");
    }

    public static object Construct(Type type, object?[]? args)
    {
        var javaArgs = ToJava(args);
        foreach (var c in type.GetConstructors())
        {
            if (!Fits(c.GetParameters(), javaArgs, out var converted)) continue;
            return Run(() => c.Invoke(converted))!;
        }
        throw new JavaException("java.lang.NoSuchMethodError", $"{JavaClassRegistry.NameOf(type)}.<init> with {javaArgs.Length} argument(s)");
    }

    public static object? GetField(Type type, object? target, string field)
    {
        var flags = BindingFlags.Public | (target == null ? BindingFlags.Static : BindingFlags.Instance);
        if (type.GetField(field, flags) is { } f) return ToNet(f.GetValue(target));
        if (type.GetProperty(field, flags) is { CanRead: true } p) return ToNet(Run(() => p.GetValue(target)));
        throw new JavaException("java.lang.NoSuchFieldError", $"{JavaClassRegistry.NameOf(type)}.{field}");
    }

    /// <summary>
    /// Read-only and constant fields, and values that do not fit the type, fall through to the
    /// property check and finally to NoSuchFieldError.
    /// </summary>
    public static void SetField(Type type, object? target, string field, object? value)
    {
        var flags = BindingFlags.Public | (target == null ? BindingFlags.Static : BindingFlags.Instance);
        // Wrapping the value in an array keeps a null value as one null argument.
        var javaValue = ToJava([value]);
        if (type.GetField(field, flags) is { IsInitOnly: false, IsLiteral: false } f && Fits([f.FieldType], javaValue, out var v1))
        {
            f.SetValue(target, v1[0]);
            return;
        }
        if (type.GetProperty(field, flags) is { CanWrite: true } p && Fits([p.PropertyType], javaValue, out var v2))
        {
            Run(() => { p.SetValue(target, v2[0]); return null; });
            return;
        }
        throw new JavaException("java.lang.NoSuchFieldError", $"{JavaClassRegistry.NameOf(type)}.{field} (writable)");
    }

    /// <summary>Calls a proxy operation from the Java side; failures of the game's callback go back to the Java caller.</summary>
    public static object? CallProxy(JavaProxy proxy, string method, object?[]? args)
    {
        var netArgs = Args(args).Select(ToNet).ToArray();
        foreach (var m in proxy.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            // Methods declared by JavaProxy itself are skipped, so a Java name such as Invoke
            // cannot match the base class's own entry point.
            if (m.Name != method || m.DeclaringType == typeof(JavaProxy) || !Fits(m.GetParameters(), netArgs, out var converted)) continue;
            try { return m.Invoke(proxy, converted); }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                // Rethrows the callback's own exception with its trace, not turned into a
                // JavaException as Run would do.
                ExceptionDispatchInfo.Capture(e.InnerException).Throw();
                throw;
            }
        }
        throw new JavaException("java.lang.NoSuchMethodError", $"{proxy.javaInterface}.{method} is not implemented by {proxy.GetType().Name}");
    }

    /// <summary>
    /// Null becomes default, so a null read as int gives 0. Otherwise a direct cast is tried before
    /// an invariant conversion: the text "12" read as int gives 12, while unparsable text throws
    /// FormatException from ChangeType.
    /// </summary>
    public static T? Convert<T>(object? value)
    {
        if (value == null) return default;
        if (value is T t) return t;
        if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(typeof(T)))
            return (T)System.Convert.ChangeType(value, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
        throw new JavaException("java.lang.ClassCastException", $"{value.GetType().Name} cannot be read as {typeof(T).Name}");
    }

    // Java-side objects cross to C# as handles; texts, primitives and proxies cross as they are.
    private static object? ToNet(object? value) =>
        value switch
        {
            null or string or JavaProxy or JavaObject => value,
            _ when value.GetType().IsPrimitive => value,
            _ => new JavaObject(value),
        };

    /// <summary>
    /// Unwrapping reads the handle's instance, so passing a disposed JavaObject throws here, before
    /// any member is looked up.
    /// </summary>
    private static object?[] ToJava(object?[]? args) =>
        Args(args).Select(a => a is JavaObject o ? o.instance : a).ToArray();

    /// <summary>A lone null given for the argument list means one null argument (a Java null), not none.</summary>
    public static object?[] Args(object?[]? args) => args ?? [null];

    private static bool Fits(ParameterInfo[] ps, object?[] args, out object?[] converted) =>
        Fits(ps.Select(p => p.ParameterType).ToArray(), args, out converted);

    /// <summary>
    /// Needs one argument per parameter: optional and params parameters are not filled in. On
    /// false, the converted array is just the input and must not be used.
    /// </summary>
    private static bool Fits(Type[] types, object?[] args, out object?[] converted)
    {
        converted = args;
        if (types.Length != args.Length) return false;
        // Converts into a fresh array so that a rejected overload leaves the arguments unchanged
        // for the next candidate.
        var result = new object?[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            var type = types[i];
            var a = args[i];
            if (a == null)
            {
                // Null fits reference types and Nullable, but no plain value type.
                if (type.IsValueType && Nullable.GetUnderlyingType(type) == null) return false;
            }
            else if (!type.IsInstanceOfType(a))
            {
                // Java widens int to long, float and double.
                var widens = (a is int && (type == typeof(long) || type == typeof(float) || type == typeof(double)))
                    || (a is float && type == typeof(double));
                if (!widens) return false;
                // Reflection needs the exact type once boxed for the call: int 3 for a double
                // parameter becomes 3.0 here.
                a = System.Convert.ChangeType(a, type, System.Globalization.CultureInfo.InvariantCulture);
            }
            result[i] = a;
        }
        converted = result;
        return true;
    }

    /// <summary>
    /// Reflection wraps what the member throws, so the inner exception is taken out. A
    /// JavaException continues unchanged; others are translated and kept as the inner exception,
    /// whose trace JavaException.ToString prints.
    /// </summary>
    private static object? Run(Func<object?> call)
    {
        try { return call(); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            if (e.InnerException is JavaException) ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw new JavaException(JavaKind(e.InnerException), e.InnerException.Message, e.InnerException);
        }
    }

    /// <summary>
    /// Order matters: ArgumentNullException derives from ArgumentException and must be tested first
    /// to count as a null pointer. Subclasses follow their base, so ObjectDisposedException maps to
    /// IllegalStateException.
    /// </summary>
    private static string JavaKind(Exception e) =>
        e switch
        {
            NullReferenceException or ArgumentNullException => "java.lang.NullPointerException",
            ArgumentException => "java.lang.IllegalArgumentException",
            InvalidOperationException => "java.lang.IllegalStateException",
            _ => "java.lang.RuntimeException",
        };
}
