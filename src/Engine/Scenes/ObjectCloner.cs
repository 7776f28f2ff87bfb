/*
 * Copies a tree in two passes under the world's building flag. CopyObject recreates objects and
 * components, recording each original and its copy in a shared map; CopyFields then fills the
 * components, swapping mapped references for copies. Fields must wait for the whole tree, since
 * one may point at an object copied later.
 */
using System.Reflection;

namespace Engine;

/// <summary>
/// Copies a live object tree: same names, flags, transforms and components with their fields copied. References
/// into the copied tree point at the copies; event listeners are not copied.
/// </summary>
internal static class ObjectCloner
{
    public static SceneObject Clone(World world, SceneObject original, Transform? parent)
    {
        // Keys match by identity, so a type that overrides Equals cannot be mistaken for another
        // instance.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        var wasBuilding = world.building;
        world.building = true;
        SceneObject copy;
        try
        {
            copy = CopyObject(original, parent, parent?.sceneObject.scene ?? world.activeScene, map, pairs);
            foreach (var (from, to) in pairs) CopyFields(from, to, map);
        }
        finally
        {
            world.building = wasBuilding;
        }
        // A clone made during another build is returned without being activated here.
        if (!wasBuilding) copy.ActivateTree();
        return copy;
    }

    private static SceneObject CopyObject(SceneObject o, Transform? parent, Scene scene, Dictionary<object, object> map,
        List<(Component, Component)> pairs)
    {
        var copy = new SceneObject(o.name, scene) { layer = o.layer, tag = o.tag };
        map[o] = copy;
        map[o.transform] = copy.transform;
        if (parent != null) copy.transform.SetParent(parent, keepWorld: false);
        copy.transform.localPosition = o.transform.localPosition;
        copy.transform.localRotation = o.transform.localRotation;
        copy.transform.localScale = o.transform.localScale;
        if (!o.activeSelf) copy.SetActive(false);
        foreach (var c in o.components)
        {
            var cc = copy.AddComponent(c.GetType());
            map[c] = cc;
            pairs.Add((c, cc));
        }
        foreach (var child in o.transform.children) CopyObject(child.sceneObject, copy.transform, scene, map, pairs);
        return copy;
    }

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        // GetFields omits a base type's private fields, so the loop visits each level itself;
        // DeclaredOnly keeps inherited fields from being copied twice.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Stopping before Behaviour and Component leaves the state they declare as AddComponent
        // set it; only enabled is carried over, below.
        for (var t = from.GetType(); t != null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(flags))
            {
                // Readonly fields keep what the copy's own construction gave them, for example
                // Canvas.creationIndex.
                if (f.IsInitOnly || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                var value = f.GetValue(from);
                if (value != null && map.TryGetValue(value, out var mapped)) value = mapped;
                f.SetValue(to, value);
            }
        }
        if (from is Behaviour b) ((Behaviour)to).enabled = b.enabled;
    }
}
