/*
 * Checks what scene content turns into once frames are rendered: which shader and sub-shader draw,
 * where meshes and their bounds end up, and what cameras project and cull. Most tests build a
 * scene with the RenderScene helpers, step the fixture and then read the recorded draws or the
 * component's state. Others call materials, texture handles, generated meshes or curves directly
 * and need no frame. Dispose empties the shared texture pool, then takes down the engine.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using TestSupport;
using static Engine.Tests.Rendering.RenderScene;

namespace Engine.Tests.Rendering;

public sealed class SceneContentTests : IDisposable
{
    private readonly EngineFixture _f = new();
    public void Dispose()
    {
        RenderTexturePool.shared.Clear();
        _f.Dispose();
    }

    [Fact]
    public void AMissingShader_DrawsWithTheErrorShader_LoggedOnce()
    {
        Camera("Main");
        var asset = new MaterialAsset("Broken", System.Text.Encoding.UTF8.GetBytes("""{ "shader": "Hall/Nowhere", "colors": { "_BaseColor": [1, 0, 0, 1] } }"""));
        Cube("A", Vector3.Zero, Material.FromAsset(asset));
        Cube("B", Vector3.One, Material.FromAsset(asset));

        // Two frames and two cubes give the error several chances to be logged, yet one entry is
        // expected. Draws reads just the last frame, so the count below is two and not four.
        _f.Step(frames: 2);

        // The draw count is checked as well, because Assert.All also passes on an empty list.
        Assert.All(Draws(), d => Assert.Equal(BuiltInShaders.ErrorName, d.shaderPass!.shader.name));
        Assert.Equal(2, Draws().Count);
        Assert.Single(_f.log.TextsAt(LogLevel.Error), t => t.Contains("'Hall/Nowhere' not found"));
    }

    [Fact]
    public void TheGlobalLevelOfDetail_PicksTheSubShader_AndBelowEveryLevelNothingDraws()
    {
        Camera("Main");
        Sun(Vector3.UnitZ);
        Cube("Box", Vector3.Zero);

        // The limit admits sub-shaders whose level is at or below it. At 100 a simpler one
        // remains, which leaves a single draw for the cube and none for the sun's shadow map; at
        // 50 no sub-shader qualifies and the cube is skipped.
        Shader.globalMaximumLOD = 100;
        _f.Step();
        Assert.DoesNotContain(Draws(), d => d.shaderPass!.lightMode == PipelineTags.shadowCaster); // the low level has no caster pass
        Assert.Single(Draws());

        Shader.globalMaximumLOD = 50;
        _f.Step();
        Assert.Empty(Draws());
    }

    [Fact]
    public void Materials_ReadShaderDefaults_AndTakeTheirOwnQueueKeywordsPassesAndTags()
    {
        var m = Lit();
        Assert.True(m.HasProperty("_QueueOffset"));   // declared by the shader
        Assert.False(m.HasProperty("_Nothing"));
        Assert.Equal(new Color(1, 1, 1), m.GetColor("_BaseColor"));
        Assert.Equal(RenderQueue.Geometry, m.renderQueue);
        // Each kind of state gets a value unlike the shader's default, so a copy that dropped one
        // of them would show it. The depth-write value is set as an integer and read back as a
        // float.
        m.SetInt("_ZWrite", 0);
        m.renderQueue = 3001;
        m.EnableKeyword("_A");
        m.SetShaderPassEnabled("ShadowCaster", false);
        m.SetOverrideTag("RenderType", "Transparent");
        var copy = new Material(m);
        Assert.Equal((0f, 3001, true, false), (copy.GetFloat("_ZWrite"), copy.renderQueue, copy.IsKeywordEnabled("_A"), copy.GetShaderPassEnabled("ShadowCaster")));
        // The override belongs to the material: a fresh one with the same shader still reports the
        // shader's own tag.
        Assert.Equal(("Transparent", "Opaque"), (copy.GetTag("RenderType"), Lit().GetTag("RenderType")));
        copy.shaderKeywords = [];
        Assert.Empty(copy.shaderKeywords);
    }

    [Fact]
    public void AHandle_MakesItsTextureAgainOnlyWhenWhatIsAskedChanges()
    {
        RenderTextureHandle? handle = null;
        var desc = new RenderTextureDescriptor(512, 512, GraphicsFormat.None, 16);
        // The return value tells whether a texture was made. The first call starts from null and
        // makes one, the second asks for the same and keeps it, and the third asks for 1 by 1, so
        // the old texture is disposed and the handle's count reaches 2.
        Assert.True(RenderTextureHandle.ReAllocateIfNeeded(ref handle, desc, isShadowMap: true, name: "_Map"));
        var first = handle!.texture;
        Assert.False(RenderTextureHandle.ReAllocateIfNeeded(ref handle, desc, isShadowMap: true, name: "_Map"));
        Assert.Same(first, handle!.texture);
        Assert.True(RenderTextureHandle.ReAllocateIfNeeded(ref handle, desc with { width = 1, height = 1 }, isShadowMap: true, name: "_Map"));
        Assert.True(first!.isDisposed);
        Assert.Equal((1, true, 2), (handle!.texture!.width, handle.texture.isShadowMap, handle.allocations));

        // The pool matches on format too. The plain request must miss the free texture, and the
        // one naming the format must then still find it.
        var hdr = RenderTexture.GetTemporary(new RenderTextureDescriptor(64, 64, GraphicsFormat.R16G16B16A16_SFloat, 24));
        RenderTexture.ReleaseTemporary(hdr);
        Assert.NotSame(hdr, RenderTexture.GetTemporary(64, 64, 24)); // same size, other format
        Assert.Same(hdr, RenderTexture.GetTemporary(64, 64, 24, GraphicsFormat.R16G16B16A16_SFloat));
    }

    [Fact]
    public void ASkinnedMesh_BendsWithItsBones_AndKeepsExactBoundsOffScreenWhenAsked()
    {
        var root = new SceneObject("Body");
        var bone = new SceneObject("Upper");
        bone.transform.SetParent(root.transform, keepWorld: false);
        bone.transform.localPosition = new Vector3(0, 1, 0);
        var mesh = new Mesh("Stick") { vertices = [new(0, 0, 0), new(0, 2, 0), new(0.1f, 2, 0)] };
        mesh.triangles = [0, 1, 2];
        // The first vertex hangs on bone 0, the body, and the other two wholly on bone 1, so
        // turning the upper bone leaves the foot in place.
        mesh.boneWeights = [new BoneWeight { weight0 = 1 }, new BoneWeight { boneIndex0 = 1, weight0 = 1 }, new BoneWeight { boneIndex0 = 1, weight0 = 1 }];
        // A bind pose takes a vertex from mesh space into its bone's space. The upper bone rests
        // at height 1, so its matrix moves vertices down by 1.
        mesh.bindposes = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)];
        var skin = root.AddComponent<SkinnedMeshRenderer>();
        skin.sharedMesh = mesh;
        skin.bones = [root.transform, bone.transform];
        skin.updateWhenOffscreen = true;
        skin.sharedMaterial = Lit();
        // Same mesh and bones but without the flag, for comparison. There is no camera in this
        // scene, so neither skin is ever visible.
        var unseen = new SceneObject("Unseen").AddComponent<SkinnedMeshRenderer>();
        unseen.sharedMesh = mesh;
        unseen.bones = [root.transform, bone.transform];
        unseen.sharedMaterial = Lit();
        _f.Step(); // both skinned once, straight

        bone.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2); // bend the top 90 degrees
        _f.Step();

        // Vertex (0, 2, 0) becomes (0, 1, 0) in the bone's space, turns to (-1, 0, 0) and is
        // lifted by the bone to (-1, 1, 0). The third vertex starts 0.1 to the right, which the
        // turn makes 0.1 up, hence the bounds' top at 1.1.
        var tip = skin.drawnMesh!.vertices[1];
        Assert.Equal(-1f, tip.X, 3);
        Assert.Equal(1f, tip.Y, 3);
        Assert.Equal(1.1f, skin.bounds.max.Y, 3); // no camera sees it, yet its bounds follow the bend
        Assert.Equal(new Vector3(0, 2, 0), unseen.drawnMesh!.vertices[1]); // without the flag an unseen skin is left as it was
    }

    [Fact]
    public void KeptWorldMatricesAndBounds_FollowEveryChangeAboveThem()
    {
        Camera("Main");
        var holder = new SceneObject("Holder");
        var box = Cube("Box", Vector3.Zero);
        box.transform.SetParent(holder.transform, keepWorld: false);
        var other = new SceneObject("Other");
        other.transform.position = new Vector3(0, 0, 2);
        _f.Step();
        Assert.Equal(Vector3.Zero, Draws().Single().matrix.Translation);

        // The changes add up, so their order matters. With the parent at x = 1 and scale 2, a
        // local y of 1 lands at (1, 2, 0). Under the new parent the same local position gives (0,
        // 1, 2) and the scale is 1 again, so the extent falls back to 0.5.
        var changes = new (string what, Action change, Vector3 center, float extentX)[]
        {
            ("the parent moves", () => holder.transform.position = new Vector3(1, 0, 0), new(1, 0, 0), 0.5f),
            ("the parent grows", () => holder.transform.localScale = new Vector3(2), new(1, 0, 0), 1f),
            ("it moves itself", () => box.transform.localPosition = new Vector3(0, 1, 0), new(1, 2, 0), 1f),
            ("it changes parent", () => box.transform.SetParent(other.transform, keepWorld: false), new(0, 1, 2), 0.5f),
            ("its mesh's bounds change", () => box.mesh!.bounds = new Bounds(Vector3.Zero, new Vector3(4)), new(0, 1, 2), 2f),
            ("it gets another mesh", () => box.mesh = MeshPrimitives.Plane(), new(0, 1, 2), 5f),
        };
        foreach (var (what, change, center, extentX) in changes)
        {
            change();
            // Stepping after each change makes the renderer use its kept values between changes,
            // so one that failed to refresh would show up at that entry.
            _f.Step();
            Assert.True(center == box.bounds.center, $"{what}: bounds at {box.bounds.center}");
            Assert.True(MathF.Abs(extentX - box.bounds.extents.X) < 1e-4f, $"{what}: extent {box.bounds.extents.X}");
            Assert.True(center == Draws().Single().matrix.Translation, $"{what}: drawn at {Draws().Single().matrix.Translation}");
        }
    }

    public static TheoryData<string> Primitives => new() { "Cube", "Plane", "Quad", "Sphere", "Cylinder", "Capsule" };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void GeneratedMeshes_WindClockwiseSeenFromOutside(string name)
    {
        var mesh = MeshPrimitives.Create(name)!;
        var t = mesh.triangles;
        Assert.NotEmpty(t);
        for (var i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges gives the side the triangle faces. It must agree with
            // the sum of the corner normals, which point outwards; swapping two indices would turn
            // the sign.
            var face = Vector3.Cross(mesh.vertices[t[i + 1]] - mesh.vertices[t[i]], mesh.vertices[t[i + 2]] - mesh.vertices[t[i]]);
            Assert.True(Vector3.Dot(face, mesh.normals[t[i]] + mesh.normals[t[i + 1]] + mesh.normals[t[i + 2]]) > 0, $"{name} triangle {i / 3}");
        }
        // The plane is 10 units wide and the other shapes 1.
        Assert.Equal(name == "Plane" ? 10f : 1f, mesh.bounds.size.X, 2);
    }

    [Fact]
    public void CameraMatrices_ProjectTheWorld_AndAnObliqueProjectionClipsAtItsPlane()
    {
        var camera = Camera("Main", position: new Vector3(0, 0, -10));
        // The screen is 1280 by 720, so a point straight ahead lands at its middle, and Z is the
        // distance from the camera, here 10.
        Assert.Equal(new Vector3(640, 360, 10), camera.WorldToScreenPoint(Vector3.Zero));
        Assert.True(camera.WorldToScreenPoint(new Vector3(1, 1, 0)) is { X: > 640, Y: > 360 }); // right and up on screen

        // Clip at the world plane z = 0 (camera space z = -10, normal towards the camera's view direction).
        var plane = new Vector4(0, 0, -1, -10);
        var oblique = camera.CalculateObliqueMatrix(plane);
        var onPlane = Vector4.Transform(new Vector4(Vector3.Transform(new Vector3(0.5f, 0.3f, 0), camera.worldToCameraMatrix), 1), oblique);
        // A point on the clip plane must come out at depth -1, the near end of the range, after
        // the divide by W. The point 5 units behind the plane must stay within -1 to 1.
        Assert.Equal(-1f, onPlane.Z / onPlane.W, 3);
        var beyond = Vector4.Transform(new Vector4(Vector3.Transform(new Vector3(0, 0, 5), camera.worldToCameraMatrix), 1), oblique);
        Assert.InRange(beyond.Z / beyond.W, -1f, 1f);
    }

    [Fact]
    public void AnOrthographicCamera_ProjectsWithoutPerspective_AndCullsToItsBox()
    {
        var camera = Camera("Main", position: new Vector3(0, 0, -10));
        camera.orthographic = true;
        camera.orthographicSize = 2; // 4 high, 4 * 16 / 9 wide
        // The size is half the height, so a point 2 above the centre lies on the top edge, 720.
        Assert.Equal(new Vector3(640, 720, 10), camera.WorldToScreenPoint(new Vector3(0, 2, 0)));
        Assert.Equal(new Vector3(640, 720, 30), camera.WorldToScreenPoint(new Vector3(0, 2, 20))); // no shrinking with distance
        // The view reaches 2 up and about 3.56 sideways. This cube starts at x = 3 and is partly
        // in view; Beside starts at 4 and Above at 2.5, both outside. Beyond starts 1004.5 from
        // the camera and must fall behind the far plane.
        Cube("Inside", new Vector3(3.5f, 1.5f, 0));
        Cube("Beside", new Vector3(4.5f, 0, 0));
        Cube("Above", new Vector3(0, 3, 0));
        Cube("Beyond", new Vector3(0, 0, 995));

        _f.Step();

        Assert.Equal(["Inside"], Draws().Select(d => d.renderer!.name));
    }

    [Fact]
    public void Curves_InterpolateBetweenKeys_AndTextureCurvesWithoutKeysStayFlat()
    {
        var curve = AnimationCurve.Linear(0, 0, 2, 1);
        // A quarter of the way from 0 to 1 gives 0.25. After the last key the curve holds that
        // key's value.
        Assert.Equal(0.25f, curve.Evaluate(0.5f), 4);
        Assert.Equal(1f, curve.Evaluate(5));
        Assert.Equal(-1, curve.AddKey(2, 3)); // a key already sits there
        var flat = new TextureCurve([], 0.5f, loop: true, new Vector2(0, 1));
        Assert.Equal(0.5f, flat.Evaluate(0.7f));
        // The tenth step along the texture, at four bytes a pixel: the flat 0.5 is stored as the
        // byte 128.
        Assert.Equal(128, flat.GetTexture().pixels[4 * 10]);
    }
}
