using System.Numerics;
using Engine;
using Engine.Rendering;
using Renders.Others.PlanarReflection;
using WindowTestSupport;
using static TestSupport.TestScene;
using static WindowTestSupport.TestWindow;

namespace Rendering.Tests.Window;

/// <summary>The hall's mirror shader on a floor with planar reflections, drawn on the GPU and read at projected points.</summary>
public sealed class MirrorWindowTests(VirtualDisplay display) : WindowTest(display, 640, 480)
{
    private static MeshRenderer Box(string name, Vector3 position, Color color)
    {
        var o = new SceneObject(name);
        o.transform.position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = MeshPrimitives.Cube();
        r.sharedMaterial = new Material(Shader.Find(BuiltInShaders.UnlitName));
        r.sharedMaterial.SetColor("_BaseColor", color);
        return r;
    }

    [Fact]
    public void TheMirror_ShowsWhatStandsAboveIt_AndNothingFromBelowThePlane()
    {
        var mirrorMaterial = new Material(StageContent.Shader("mirror.shader"));
        mirrorMaterial.SetColor("_BaseColor", new Color(0.1f, 0.1f, 0.1f, 1f));
        mirrorMaterial.SetFloat("_Reflectivity", 0.85f);

        var camera = new SceneObject("Actor") { tag = PlanarReflections.ModelCameraTag }.AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 3, -8);
        camera.transform.rotation = LookRotation(new Vector3(0, -3, 8));
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0, 0, 0.3f, 1);

        var floor = new SceneObject("Floor") { tag = PlanarReflections.ReflectTag };
        floor.transform.localScale = new Vector3(2, 1, 2);
        var floorRenderer = floor.AddComponent<MeshRenderer>();
        floorRenderer.mesh = MeshPrimitives.Plane();
        floorRenderer.sharedMaterial = mirrorMaterial;
        floor.AddComponent<PlanarReflections>();

        var above = new Vector3(0, 0.5f, 2);
        Box("Above", above, new Color(1, 0, 0, 1));
        var below = new Vector3(2.5f, -1.2f, 0);
        Box("Below", below, new Color(0, 1, 0, 1));

        var img = window.Run();

        var direct = At(img, camera, above);
        Assert.True(direct[0] > 200 && direct[1] < 60, $"the box itself {string.Join(",", direct)}");
        // Its mirror image lies below the floor: the floor shows it there.
        var image = At(img, camera, above with { Y = -above.Y });
        Assert.True(image[0] > 120 && image[0] > 2 * image[1] && image[0] > 2 * image[2], $"the box in the mirror {string.Join(",", image)}");
        // The box below the plane would appear where its mirror image projects, on the floor: the clip plane removed it.
        var cut = At(img, camera, below with { Y = -below.Y });
        Assert.True(cut[1] < 60, $"the box below the floor shows in the mirror {string.Join(",", cut)}");
        // Beside the reflected box the floor shows no red.
        var floorOnly = At(img, camera, new Vector3(-2.5f, 0, 1));
        Assert.True(floorOnly[0] < 60, $"bare floor {string.Join(",", floorOnly)}");
    }
}
