namespace Renders.Features;

/// <summary>How a group of models casts shadows; only <see cref="PipelineDefault"/> is told apart.</summary>
public enum ShadowType
{
    /// <summary>Not the pipeline's screen-space shadows.</summary>
    None = 0,
    /// <summary>The pipeline's own screen-space main-light shadows.</summary>
    PipelineDefault = 1,
    /// <summary>The high-quality shadow; like <see cref="None"/>, not the pipeline's screen-space shadows.</summary>
    HQShadow = 2,
}
