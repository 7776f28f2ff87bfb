using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Renders.Scripts;
using Renders.Scripts.Common;

namespace Hall.Benchmarks.Rendering;

/// <summary>
/// A frame of the lobby's stage at each quality level, switched as the lobby's button does (the packaged pipeline
/// asset and the shader level of detail): a lit ground and pedestal, a character, the furry ball and the UI camera
/// stacked over the stage camera. Recorded headless, and drawn by the GPU.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class LobbyQualityBenchmark : StageFrameBenchmark
{
    [Params(RenderSettingGUI.LODLevel.高配, RenderSettingGUI.LODLevel.中配, RenderSettingGUI.LODLevel.低配)]
    public RenderSettingGUI.LODLevel quality;

    protected override void Build()
    {
        var stage = GpuFrames.Camera("StageCamera", new Vector3(0, 1.8f, -6), new Vector3(0, 0.8f, 0));
        stage.sceneObject.tag = "MainCamera";
        stage.sceneObject.AddComponent<StackCamera>();
        var ui = GpuFrames.Camera("UICamera", new Vector3(0, 0, -5), Vector3.Zero);
        ui.cullingMask = 1 << 5;
        ui.sceneObject.AddComponent<StackCamera>().depth = 100;
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Quaternion.CreateFromYawPitchRoll(-0.6f, 0.8f, 0);
        sun.shadows = LightShadows.Soft;
        GpuFrames.Object("Ground", MeshPrimitives.Plane(20, 8), Vector3.Zero, GpuFrames.Lit(new Color(0.45f, 0.55f, 0.4f)));
        GpuFrames.Object("Pedestal", MeshPrimitives.Cylinder(), new Vector3(0, 0.25f, 0), GpuFrames.Lit(new Color(0.6f, 0.6f, 0.65f)));
        GpuFrames.Object("Character", MeshPrimitives.Capsule(), new Vector3(0, 1.5f, 0), GpuFrames.Lit(new Color(0.8f, 0.5f, 0.4f)));
        GpuFrames.Object("FurBall", MeshPrimitives.Sphere(0.6f, 48, 32), new Vector3(1.8f, 0.6f, 0.5f), GpuFrames.Fur());
        GpuFrames.Object("Badge", MeshPrimitives.Sphere(0.3f), new Vector3(2.5f, 1.5f, 0), GpuFrames.Lit(new Color(1, 0.8f, 0.2f)), layer: 5);
        var gui = new SceneObject("Quality").AddComponent<RenderSettingGUI>();
        gui.lODLevel = quality;
        gui.SetLOD();
        if (GraphicsSettings.renderPipelineAsset == null) throw new InvalidOperationException($"no packaged pipeline asset for {quality}");
    }
}
