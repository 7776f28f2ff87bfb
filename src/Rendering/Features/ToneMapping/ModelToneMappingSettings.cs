using Engine.Rendering;
using Engine.Rendering.Pipeline;

namespace Renders.Features.ToneMapping;

/// <summary>The model tone mapping's stored settings; the pass copies all but <see cref="internalLut"/> when it is made.</summary>
[Serializable]
public sealed class ModelToneMappingSettings
{
    public RenderPassEvent evt = RenderPassEvent.BeforeRenderingPrePasses;
    public Shader? lutBuilderLdrShader;
    public Shader? lutBuilderHdrShader;
    /// <summary>The LUT, shared by all cameras; reallocated when its description changes.</summary>
    public RenderTextureHandle? internalLut;
    public ColorGradingMode gradingMode = ColorGradingMode.HighDynamicRange;
    public CustomTonemappingMode customTonemappingMode = CustomTonemappingMode.Unreal;
    /// <summary>Edge length of the LUT; edited within 0 to 64.</summary>
    public int lutSize = 32;
    public float Tonemap_FilmSlope = 1.0f;
    public float Tonemap_FilmToe = 0.322f;
    public float Tonemap_FilmShoulder = 1.0f;
    public float Tonemap_FilmBlackClip = 0f;
    public float Tonemap_FilmWhiteClip = 0.01f;
    /// <summary>Fourth component of "_LutParams"; 0 or less turns model grading off. Edited within 0 to 1.</summary>
    public float Tonemap_Bounds = 1.0f;
}
