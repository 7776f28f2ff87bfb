namespace Engine.Rendering;

/// <summary>The pipeline's shader pass tags (light modes).</summary>
public static class PipelineTags
{
    public const string DefaultUnlitName = "DefaultUnlit";

    /// <summary>Unlit passes, and passes without a light mode.</summary>
    public static readonly ShaderTagId defaultUnlit = new(DefaultUnlitName);
    /// <summary>Lit by the main light, in the forward opaque and transparent draws.</summary>
    public static readonly ShaderTagId forwardLit = new("ForwardLit");
    /// <summary>Like forward lit, for shaders with no other pass for the same job.</summary>
    public static readonly ShaderTagId forwardOnly = new("ForwardOnly");
    /// <summary>Drawn into shadow maps.</summary>
    public static readonly ShaderTagId shadowCaster = new("ShadowCaster");
    /// <summary>Drawn into the camera's depth texture.</summary>
    public static readonly ShaderTagId depthOnly = new("DepthOnly");

    /// <summary>The three standard tags, in the order the pipeline draws them: unlit, forward lit, forward only.</summary>
    public static ShaderTagId[] standard => [defaultUnlit, forwardLit, forwardOnly];
}
