using Engine.Rendering;
using Engine.Rendering.Pipeline;

namespace Renders.Scripts.Common;

public class RenderPipeLineTool
{
    /// <summary>Makes <paramref name="asset"/> the graphics settings' pipeline asset; a quality level's own asset still wins.</summary>
    public static void SetPipeLine(RenderPipelineAsset asset) => GraphicsSettings.renderPipelineAsset = asset;
}
