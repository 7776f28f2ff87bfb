/*
 * Builds the world that the frame-recording benchmark steps: a near-square grid of cubes sharing
 * one mesh and two materials, a sun, and cameras that split the view into vertical strips.
 * Graphics state is reset first, and the world is made before the scene objects, whose
 * constructors are not handed it. The caller owns the returned world and disposes it.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Hall.Benchmarks.Rendering;

/// <summary>The benchmark scene: lit cubes on a grid (a tenth transparent), a sun with shadows, and three cameras.</summary>
internal static class RenderScene
{
    public static World Build(int renderers, int cameras, bool shadows)
    {
        Graphics.ResetAll();
        var world = new World();
        var lit = Shader.Find(BuiltInShaders.LitName);
        var opaque = new Material(lit) { name = "Opaque" };
        opaque.SetColor("_BaseColor", new Color(0.8f, 0.7f, 0.6f));
        var glass = new Material(lit) { name = "Glass", renderQueue = RenderQueue.Transparent };
        glass.SetColor("_BaseColor", new Color(0.3f, 0.5f, 0.9f, 0.5f));
        glass.SetFloat("_SrcBlend", (float)BlendFactor.SrcAlpha);
        glass.SetFloat("_DstBlend", (float)BlendFactor.OneMinusSrcAlpha);
        glass.SetFloat("_ZWrite", 0);
        var cube = MeshPrimitives.Cube();
        // Rounding up makes room for every cube: 1000 gives side 32, with 8 cubes in the last row.
        var side = (int)MathF.Ceiling(MathF.Sqrt(renderers));
        for (var i = 0; i < renderers; i++)
        {
            var o = new SceneObject("Cube" + i);
            o.transform.position = new Vector3((i % side - side / 2f) * 1.5f, 0.5f, (i / side - side / 2f) * 1.5f);
            o.transform.localScale = new Vector3(0.8f);
            var r = o.AddComponent<MeshRenderer>();
            r.mesh = cube;
            r.sharedMaterial = i % 10 == 9 ? glass : opaque;
        }
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.9f, 0);
        sun.shadows = shadows ? LightShadows.Soft : LightShadows.None;
        for (var c = 0; c < cameras; c++)
        {
            var camera = new SceneObject("Camera" + c).AddComponent<Camera>();
            camera.depth = c;
            camera.clearFlags = CameraClearFlags.SolidColor;
            // Position and yaw are centred for three cameras only: side 32 gives x of -19.2, 0 and
            // 19.2, with yaw -0.4, 0 and 0.4.
            camera.transform.position = new Vector3(-side * 0.6f + c * side * 0.6f, side * 0.5f, -side * 0.9f);
            camera.transform.rotation = Quaternion.CreateFromYawPitchRoll(-0.4f + c * 0.4f, 0.45f, 0);
            // Without the float cast, integer division would start every strip at 0.
            camera.rect = new Rect(c / (float)cameras, 0, 1f / cameras, 1);
        }
        return world;
    }
}
