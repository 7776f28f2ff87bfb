using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Window;

namespace Hall.Benchmarks.Rendering;

/// <summary>
/// Frames drawn by the GPU in a hidden window (under Xvfb: a CPU rasteriser, so compare ratios, not milliseconds).
/// Each run opens the window once and draws <see cref="Frames"/> frames back to back; the first frames (shader
/// compiles) are drawn in the set-up.
/// </summary>
internal static class GpuFrames
{
    public const int Frames = 30;

    public static void Run(World world, int frames = Frames)
    {
        if (!DisplayCheck.IsAvailable(out var reason)) throw new InvalidOperationException($"the GPU benchmarks need a display (xvfb-run): {reason}");
        new WindowHost(world, new WindowOptions { width = 1280, height = 720, frames = frames, hidden = true, targetFps = 1000 }).Run();
    }

    public static Camera Camera(string name, Vector3 position, Vector3 lookAt)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.transform.position = position;
        var forward = Vector3.Normalize(lookAt - position);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var up = Vector3.Cross(forward, right);
        camera.transform.rotation = Quaternion.CreateFromRotationMatrix(new Matrix4x4(right.X, right.Y, right.Z, 0, up.X, up.Y, up.Z, 0, forward.X, forward.Y, forward.Z, 0, 0, 0, 0, 1));
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.1f, 0.16f, 0.3f);
        return camera;
    }

    public static MeshRenderer Object(string name, Mesh mesh, Vector3 position, Material material, int layer = 0)
    {
        var o = new SceneObject(name) { layer = layer };
        o.transform.position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = material;
        return r;
    }

    public static Material Lit(Color color)
    {
        var m = new Material(Shader.Find(BuiltInShaders.LitName));
        m.SetColor("_BaseColor", color);
        return m;
    }

    /// <summary>The hall's fur shader from the QDCore content beside the benchmarks, with a noise texture.</summary>
    public static Material Fur()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "Fur");
        var shader = ShaderDefinition.Parse(File.ReadAllText(Path.Combine(folder, "fur.shader")), n => File.ReadAllText(Path.Combine(folder, n)));
        Shader.Register(shader);
        var random = new Random(7);
        var noise = new RawTexture(64, 64);
        random.NextBytes(noise.pixels);
        noise.Apply();
        var m = new Material(shader);
        m.SetTexture("_NoiseMap", noise);
        return m;
    }
}
