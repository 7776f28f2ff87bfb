using Engine;
using Engine.Rendering;
using Engine.Rendering.Pipeline;

namespace Renders.Scripts.Common;

/// <summary>
/// Switches render quality, meant to be bound to a UI control: the global shader level of detail and the pipeline
/// asset of the level chosen in <see cref="lODLevel"/>, made active for the graphics settings and the current quality level.
/// </summary>
public sealed class RenderSettingGUI : Behaviour
{
    public enum LODLevel
    {
        高配 = 0,
        中配 = 1,
        低配 = 2,
    }

    public LODLevel lODLevel = LODLevel.高配;

    private static readonly string[] _gamePipelineAssetPaths =
    [
        "PipelineAsset/MainRP-HightQuality_Tamdel",
        "PipelineAsset/MainRP-MediumQuality_Tamdel",
        "PipelineAsset/MainRP-LowQuality_Tamdel",
    ];

    /// <summary>Templates a scene may list here; nothing reads them.</summary>
    public List<SceneObject> templates = [];

    public void SetLOD()
    {
        switch (lODLevel)
        {
            case LODLevel.高配: SetLODParameter(300, 0); break;
            case LODLevel.中配: SetLODParameter(200, 1); break;
            case LODLevel.低配: SetLODParameter(100, 2); break;
        }
    }

    private static void SetLODParameter(int shaderLOD, int pipelineAssetIndex)
    {
        Shader.globalMaximumLOD = shaderLOD;
        // A missing asset leaves the pipeline as it was; the level of detail stays changed.
        if (RenderPipelineAsset.Load(_gamePipelineAssetPaths[pipelineAssetIndex]) is not { } asset) return;
        GraphicsSettings.renderPipelineAsset = asset;
        QualitySettings.renderPipeline = asset;
    }
}
