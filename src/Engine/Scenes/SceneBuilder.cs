/*
 * Turns ObjectData trees into live objects in two passes. BuildObject creates objects and
 * components depth first and queues each component with its data; ApplyFields then converts the
 * queued JSON through Convert, which follows references and loads resources. Activation comes
 * last, and only when no outer build is running. Bad component types and the conversion errors
 * caught in ApplyFields are logged and skipped, so the rest of the tree still gets built.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Builds object trees from data. Every object and field is in place before any creation callback runs,
/// so a behaviour sees its references filled when it wakes.
/// </summary>
internal static class SceneBuilder
{
    /// <summary>
    /// Returns only the roots, in the order of the data. The same list is what references are
    /// resolved against, so a path can reach only objects made by this call, not others already in
    /// the scene.
    /// </summary>
    public static List<SceneObject> Build(World world, Scene scene, IReadOnlyList<ObjectData> roots, Transform? parent)
    {
        var built = new List<SceneObject>();
        var pending = new List<(Component component, ObjectData owner, ComponentData data)>();
        var wasBuilding = world.building;
        world.building = true;
        try
        {
            foreach (var data in roots) built.Add(BuildObject(world, scene, data, parent, pending));
            // Runs after the loop over all roots, so a field in the first root can refer to an
            // object in the last.
            foreach (var (component, owner, data) in pending) ApplyFields(component, owner, data, built);
        }
        finally
        {
            // Restores the earlier value rather than false, so a nested build does not end the
            // outer one, even when this one throws.
            world.building = wasBuilding;
        }
        if (!wasBuilding)
            foreach (var o in built) o.ActivateTree();
        return built;
    }

    private static SceneObject BuildObject(World world, Scene scene, ObjectData data, Transform? parent,
        List<(Component, ObjectData, ComponentData)> pending)
    {
        var o = new SceneObject(data.name, scene) { layer = data.layer, tag = data.tag };
        if (parent != null) o.transform.SetParent(parent, keepWorld: false);
        // An array that is missing or of the wrong length is passed over without a message, and
        // the new transform keeps its own value.
        if (data.position is { Length: 3 } p) o.transform.localPosition = new Vector3(p[0], p[1], p[2]);
        if (data.rotation is { Length: 4 } r) o.transform.localRotation = new Quaternion(r[0], r[1], r[2], r[3]);
        if (data.scale is { Length: 3 } s) o.transform.localScale = new Vector3(s[0], s[1], s[2]);
        if (!data.active) o.SetActive(false);
        foreach (var cd in data.components)
        {
            var type = ComponentTypes.Find(cd.type);
            if (type == null)
            {
                Log.Error($"[Scene] unknown component type '{cd.type}' on object '{data.name}', skipped");
                // Only this component is dropped; the object, its other components and its
                // children are still built.
                continue;
            }
            var component = o.AddComponent(type);
            pending.Add((component, data, cd));
        }
        foreach (var child in data.children) BuildObject(world, scene, child, o.transform, pending);
        return o;
    }

    private static void ApplyFields(Component component, ObjectData owner, ComponentData data, List<SceneObject> built)
    {
        if (data.fields == null) return;
        foreach (var (fieldName, node) in data.fields)
        {
            var member = ComponentTypes.Member(component.GetType(), fieldName);
            if (member == null)
            {
                Log.Warning($"[Scene] {data.type} on '{owner.name}' has no field '{fieldName}', ignored");
                continue;
            }
            // Convert finishes before Set is called, so a value that fails to convert leaves the
            // member untouched and the loop goes on to the next field.
            try { member.Value.Set(component, Convert(node, member.Value.Type, built)); }
            catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or NotSupportedException or FormatException)
            {
                Log.Error($"[Scene] {data.type}.{fieldName} on '{owner.name}': {e.Message}");
            }
        }
    }

    /// <summary>
    /// Chooses by the shape of the node, then by the field type. {"ref": "Root/Child"} goes to
    /// Resolve and {"resource": "Name"} to LoadResource; an object with a second key is read as
    /// ordinary JSON.
    /// </summary>
    private static object? Convert(JsonNode? node, Type type, List<SceneObject> built)
    {
        if (node is JsonObject obj && obj.Count == 1)
        {
            if (obj["ref"] is JsonValue refValue) return Resolve(refValue.GetValue<string>(), type, built);
            if (obj["resource"] is JsonValue resource) return LoadResource(resource.GetValue<string>(), type);
        }
        // For a Transform[] field, [{"ref": "A"}, {"ref": "B"}] gives a two-element array with
        // each item resolved by a recursive call. Arrays of plain values such as float[] fall
        // through to the deserializer.
        if (node is JsonArray array && type.IsArray && NeedsResolution(type.GetElementType()!))
        {
            var element = type.GetElementType()!;
            var result = Array.CreateInstance(element, array.Count);
            for (var i = 0; i < array.Count; i++) result.SetValue(Convert(array[i], element, built), i);
            return result;
        }
        if (node is JsonArray list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)
            && NeedsResolution(type.GetGenericArguments()[0]))
        {
            var element = type.GetGenericArguments()[0];
            var result = (System.Collections.IList)Activator.CreateInstance(type)!;
            foreach (var item in list) result.Add(Convert(item, element, built));
            return result;
        }
        return node?.Deserialize(type, SceneJson.Options);
    }

    /// <summary>A packaged resource by name, through the field type's own static Load(name) (templates, clips...).</summary>
    private static object? LoadResource(string name, Type type)
    {
        // Without FlattenHierarchy, a static Load inherited from a base class is not found: the
        // field's type must declare it itself, as Template does.
        var load = type.GetMethod("Load", BindingFlags.Public | BindingFlags.Static, [typeof(string)]);
        if (load == null || !type.IsAssignableFrom(load.ReturnType))
            throw new InvalidOperationException($"{type.Name} cannot be loaded as a resource");
        return load.Invoke(null, [name]) ?? throw new InvalidOperationException($"resource '{name}' not found");
    }

    /// <summary>
    /// Element types that may be written as references or resources, so their collections are
    /// converted item by item. Interfaces count because a component may implement one.
    /// </summary>
    private static bool NeedsResolution(Type t) =>
        t == typeof(SceneObject) || t == typeof(Transform) || t == typeof(Template) || typeof(Component).IsAssignableFrom(t) || t.IsInterface;

    /// <summary>
    /// The field type decides what the path yields: the object, its transform, or otherwise a
    /// component of that type. The exceptions thrown here become log lines in ApplyFields.
    /// </summary>
    private static object? Resolve(string path, Type type, List<SceneObject> built)
    {
        var target = FindPath(path, built) ?? throw new InvalidOperationException($"reference '{path}' names no object");
        if (type == typeof(SceneObject)) return target;
        if (type == typeof(Transform)) return target.transform;
        return target.GetComponent(type) ?? throw new InvalidOperationException($"'{path}' has no {type.Name}");
    }

    /// <summary>
    /// "Root/Child/Leaf" picks a root named Root, then looks up Child and Leaf in turn. If several
    /// roots share the name, one lacking the rest of the path is passed over and the next is tried.
    /// </summary>
    private static SceneObject? FindPath(string path, List<SceneObject> built)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        foreach (var root in built)
        {
            if (root.name != parts[0]) continue;
            var t = root.transform;
            for (var i = 1; i < parts.Length && t != null; i++) t = t.Find(parts[i]);
            if (t != null) return t.sceneObject;
        }
        return null;
    }
}
