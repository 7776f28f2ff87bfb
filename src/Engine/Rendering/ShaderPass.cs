namespace Engine.Rendering;

/// <summary>One pass of a shader: its name, tags (the "LightMode" tag picks it for a draw), render state and GLSL 330 sources.</summary>
public sealed class ShaderPass
{
    public ShaderPass(string name, IReadOnlyDictionary<string, string> tags, PassRenderState state, string vertexSource, string fragmentSource)
    {
        this.name = name;
        this.tags = tags;
        this.state = state;
        this.vertexSource = vertexSource;
        this.fragmentSource = fragmentSource;
        lightMode = new ShaderTagId(tags.TryGetValue("LightMode", out var mode) ? mode : PipelineTags.DefaultUnlitName);
    }

    public string name { get; }
    public IReadOnlyDictionary<string, string> tags { get; }
    /// <summary>The pass's light mode; a pass without one answers to the pipeline's default unlit tag.</summary>
    public ShaderTagId lightMode { get; }
    public PassRenderState state { get; }
    public string vertexSource { get; }
    public string fragmentSource { get; }
    /// <summary>The shader this pass belongs to.</summary>
    public Shader shader { get; internal set; } = null!;
    /// <summary>The shader's keywords that this pass's sources mention: the ones its compiled variants differ by.</summary>
    public IReadOnlyList<string> variantKeywords { get; internal set; } = [];
    /// <summary>Its index within its sub-shader.</summary>
    public int index { get; internal set; }

    public override string ToString() => $"{shader?.name}:{name}";
}
