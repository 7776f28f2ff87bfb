/*
 * Builds the objects a recording test needs and reads back what was drawn. The makers put a
 * component on a new scene object, or set up a material, and return it for further changes. Draws
 * walks the commands recorded for the last frame, so a test steps the engine first and asks
 * afterwards.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using TestSupport;

namespace Engine.Tests.Rendering;

/// <summary>Small scenes for recording tests: cameras, lit cubes, a light; and the last frame's draws.</summary>
internal static class RenderScene
{
    public static Camera Camera(string name, float depth = 0, Vector3? position = null)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.depth = depth;
        // Null, not zero, asks for the default place, so a camera can still be put at the origin.
        camera.transform.position = position ?? new Vector3(0, 1, -10);
        return camera;
    }

    public static MeshRenderer Cube(string name, Vector3 position, Material? material = null, int layer = 0)
    {
        var o = new SceneObject(name) { layer = layer };
        o.transform.position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = MeshPrimitives.Cube();
        r.sharedMaterial = material ?? Lit();
        return r;
    }

    public static Material Lit(Color? color = null)
    {
        var m = new Material(Shader.Find(BuiltInShaders.LitName));
        // With no colour given the property stays unset and the shader's own default applies.
        if (color is { } c) m.SetColor("_BaseColor", c);
        return m;
    }

    public static Material Transparent()
    {
        var m = Lit();
        m.renderQueue = RenderQueue.Transparent;
        return m;
    }

    public static Light Sun(Vector3 forward, LightShadows shadows = LightShadows.Soft)
    {
        var light = new SceneObject("Sun").AddComponent<Light>();
        light.transform.rotation = TestScene.LookRotation(forward);
        light.shadows = shadows;
        return light;
    }

    public static List<RenderCommand> Draws(string? camera = null)
    {
        var result = new List<RenderCommand>();
        Camera? current = null;
        foreach (var c in Graphics.lastFrame.commands)
        {
            // A draw is credited to the latest BeginCamera before it, so the order of the commands
            // matters. Draws without a renderer are left out.
            if (c.kind == RenderCommandKind.BeginCamera) current = c.camera;
            if (c.kind == RenderCommandKind.DrawMesh && c.renderer != null && (camera == null || current?.name == camera)) result.Add(c);
        }
        return result;
    }
}
