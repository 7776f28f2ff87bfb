using System.Reflection;
using System.Runtime.Loader;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Engine.Rendering.Pipeline;

/// <summary>
/// Stored settings onto objects: JSON members into fields and properties by name (private ones too). An
/// object value fills a class-typed member in place, so defaults the constructor made survive for members
/// not stored; <c>{"resource": "Name"}</c> loads through the member type's static Load(name) (materials,
/// shaders) and <c>{"shader": "Name"}</c> finds a shader.
/// </summary>
internal static class StoredFields
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        Converters = { new JsonStringEnumConverter() },
    };

    public static void Apply(object target, JsonObject fields, string owner)
    {
        foreach (var (name, node) in fields)
        {
            var member = Find(target.GetType(), name);
            if (member == null)
            {
                Log.Warning($"[RenderPipelineAsset] {owner} has no setting '{name}', ignored");
                continue;
            }
            try { Set(target, member, node, owner); }
            catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or NotSupportedException or FormatException)
            {
                Log.Error($"[RenderPipelineAsset] {owner}.{name}: {e.Message}");
            }
        }
    }

    private static void Set(object target, MemberInfo member, JsonNode? node, string owner)
    {
        var type = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        object? value;
        if (node is JsonObject o && o.Count == 1 && o["resource"] is JsonValue r) value = Load(type, r.GetValue<string>());
        else if (node is JsonObject s && s.Count == 1 && s["shader"] is JsonValue sn) value = Shader.Find(sn.GetValue<string>());
        else if (node is JsonObject nested && type.IsClass && type != typeof(string) && Get(target, member) is { } existing)
        {
            Apply(existing, nested, owner + "." + member.Name);
            return;
        }
        else value = node?.Deserialize(type, Options);
        if (member is FieldInfo field) field.SetValue(target, value);
        else ((PropertyInfo)member).SetValue(target, value);
    }

    private static object? Load(Type type, string name)
    {
        var load = type.GetMethod("Load", BindingFlags.Public | BindingFlags.Static, [typeof(string)]);
        if (load == null || !type.IsAssignableFrom(load.ReturnType)) throw new InvalidOperationException($"{type.Name} cannot be loaded as a resource");
        return load.Invoke(null, [name]);
    }

    private static object? Get(object target, MemberInfo member) =>
        member is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)member).GetValue(target);

    private static MemberInfo? Find(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            if (t.GetField(name, flags) is { IsInitOnly: false } f) return f;
            if (t.GetProperty(name, flags) is { CanWrite: true } p) return p;
            if (t.GetProperty(name, flags) is { CanRead: true } ro && !ro.PropertyType.IsValueType) return ro; // a settings object filled in place
        }
        return null;
    }

    /// <summary>A renderer feature type by full name in every loaded assembly (later loads win), or null.</summary>
    public static Type? FeatureType(string fullName)
    {
        Type? found = null;
        foreach (var context in AssemblyLoadContext.All)
            foreach (var assembly in context.Assemblies)
                if (assembly.GetType(fullName, throwOnError: false) is { IsAbstract: false } t && typeof(RendererFeature).IsAssignableFrom(t))
                    found = t;
        return found;
    }
}
