/*
 * Supplies, through Build, the scene that the inherited benchmark draws: a camera, a light, a
 * ground plane and a furry ball. The shells parameter goes into the pipeline's JSON settings and
 * changes nothing else in the scene.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Renders.Features.Fur;

namespace Hall.Benchmarks.Rendering;

/// <summary>A frame with a furry ball (3,000 triangles) drawn in 0, 8 and 16 shells: recorded headless, and drawn by the GPU.</summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class FurShellsBenchmark : StageFrameBenchmark
{
    [Params(0, 8, 16)]
    public int shells;

    protected override void Build()
    {
        // In a string opened with $$, single braces are literal JSON and double ones interpolate:
        // 8 shells give "meshDensity": 8. Taking the type name from typeof keeps it right after a
        // rename.
        GraphicsSettings.renderPipelineAsset = RenderPipelineAsset.Parse("Fur", $$"""
            { "renderers": [ { "features": [ { "type": "{{typeof(FurRenderFeature).FullName}}", "settings": { "meshDensity": {{shells}} } } ] } ] }
            """);
        GpuFrames.Camera("Main", new Vector3(0, 1, -4), Vector3.Zero);
        new SceneObject("Sun").AddComponent<Light>().transform.rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.6f, 0);
        GpuFrames.Object("Ground", MeshPrimitives.Plane(10, 4), new Vector3(0, -1, 0), GpuFrames.Lit(new Color(0.5f, 0.6f, 0.5f)));
        GpuFrames.Object("Ball", MeshPrimitives.Sphere(1f, 48, 32), Vector3.Zero, GpuFrames.Fur());
    }
}
