/*
 * Gives the render feature tests a fresh engine world and small scene builders. A derived test
 * builds camera, sun and cubes, hands its feature to Use, steps the fixture f and reads what the
 * frame recorded. Switches, bounds and user count live in static fields, so the constructor and
 * Dispose both reset them; a test that leaves one changed cannot affect the next.
 */
using System.Numerics;
using System.Reflection;
using Engine;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Renders.Features;
using Renders.Features.SSSShadow;
using TestSupport;

namespace Rendering.Tests.Features;

/// <summary>
/// A playing world with the layer "Character", helpers for small scenes (camera, sun, cubes), and the features'
/// process-wide state put back before and after each test.
/// </summary>
public class FeatureStage : IDisposable
{
    public const int CharacterLayer = 8;

    protected FeatureStage(bool isPlaying = true)
    {
        ResetStatics();
        f = new EngineFixture(isPlaying);
        Layers.Define(CharacterLayer, "Character");
    }

    protected EngineFixture f { get; }

    public virtual void Dispose()
    {
        // The statics are reset after the world has gone, so whatever teardown does to them is
        // overwritten.
        f.Dispose();
        Layers.Reset();
        ResetStatics();
        GC.SuppressFinalize(this);
    }

    private static void ResetStatics()
    {
        // The counter is private, so reflection sets it. The string must match the field's name:
        // after a rename GetField returns null and the constructor throws in each test.
        typeof(HighQualityShadowFeature).GetField("_usedCount", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, 0);
        HighQualityShadowFeature.m_renderBounds = default;
        PlanarShadow.PlanarShadowEnable = true;
        SSSShadowFeature.SSSShadowFeatureEnable = true;
    }

    /// <summary>
    /// Installing a feature replaces the whole current pipeline asset, so a second call drops the
    /// first feature from rendering.
    /// </summary>
    protected static T Use<T>(T feature) where T : RendererFeature
    {
        GraphicsSettings.renderPipelineAsset = RenderPipelineAsset.WithOneRenderer("Test", feature);
        return feature;
    }

    protected static Camera Camera(string name = "Main", Vector3? position = null)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.transform.position = position ?? new Vector3(0, 1, -10);
        return camera;
    }

    protected static Light Sun(Vector3 forward)
    {
        var light = new SceneObject("Sun").AddComponent<Light>();
        light.transform.rotation = TestScene.LookRotation(forward);
        return light;
    }

    protected static MeshRenderer Cube(string name, Vector3 position, Transform? parent = null, Material? material = null, int layer = 0)
    {
        var o = new SceneObject(name) { layer = layer };
        // Parenting comes before the position is set, so the given position is applied last and
        // attaching cannot change it.
        if (parent != null) o.transform.SetParent(parent, keepWorld: false);
        o.transform.position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = MeshPrimitives.Cube();
        r.sharedMaterial = material ?? new Material(Shader.Find(BuiltInShaders.LitName));
        return r;
    }

    /// <summary>A shader (never compiled headless) with one pass per light mode, in order.</summary>
    protected static Material Tagged(string name, params string[] lightModes)
    {
        // Each mode serves as both pass name and LightMode tag, which is why a draw is recorded
        // as, for example, "Test/Shadowed:PlanarShadow".
        var passes = string.Join(",", lightModes.Select(m => $$"""{ "name": "{{m}}", "tags": { "LightMode": "{{m}}" }, "vertex": "v", "fragment": "f" }"""));
        var shader = ShaderDefinition.Parse($$"""{ "name": "{{name}}", "subShaders": [ { "passes": [ {{passes}} ] } ] }""", include: null);
        Shader.Register(shader);
        return new Material(shader) { name = name };
    }
}
