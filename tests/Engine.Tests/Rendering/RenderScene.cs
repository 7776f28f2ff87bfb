using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;

namespace Engine.Tests.Rendering;

/// <summary>Small scenes for recording tests: cameras, lit cubes, a light; and reading the last frame's commands.</summary>
internal static class RenderScene
{
    public static Camera Camera(string name, float depth = 0, Vector3? position = null)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.depth = depth;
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
        light.transform.rotation = LookRotation(forward);
        light.shadows = shadows;
        return light;
    }

    public static Quaternion LookRotation(Vector3 forward)
    {
        forward = Vector3.Normalize(forward);
        var up = MathF.Abs(forward.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, forward));
        up = Vector3.Cross(forward, right);
        var m = new Matrix4x4(right.X, right.Y, right.Z, 0, up.X, up.Y, up.Z, 0, forward.X, forward.Y, forward.Z, 0, 0, 0, 0, 1);
        return Quaternion.CreateFromRotationMatrix(m);
    }

    public static List<string> Lines() => Graphics.lastFrame.Describe();

    /// <summary>The lines between "camera NAME" and "end camera NAME" (first occurrence).</summary>
    public static List<string> CameraLines(string camera)
    {
        var lines = Lines();
        var start = lines.IndexOf($"camera {camera}");
        var end = lines.IndexOf($"end camera {camera}");
        Assert.True(start >= 0 && end > start, $"camera {camera} not recorded:\n{string.Join("\n", lines)}");
        return lines.GetRange(start + 1, end - start - 1);
    }

    public static List<RenderCommand> Draws(string? camera = null)
    {
        var result = new List<RenderCommand>();
        Camera? current = null;
        foreach (var c in Graphics.lastFrame.commands)
        {
            if (c.kind == RenderCommandKind.BeginCamera) current = c.camera;
            if (c.kind == RenderCommandKind.DrawMesh && c.renderer != null && (camera == null || current?.name == camera)) result.Add(c);
        }
        return result;
    }
}
