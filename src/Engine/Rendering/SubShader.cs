namespace Engine.Rendering;

/// <summary>A set of passes for one level of detail; a shader uses the first whose level fits the limits.</summary>
public sealed class SubShader(int lod, IReadOnlyDictionary<string, string> tags, IReadOnlyList<ShaderPass> passes)
{
    public int lod { get; } = lod;
    public IReadOnlyDictionary<string, string> tags { get; } = tags;
    public IReadOnlyList<ShaderPass> passes { get; } = passes;

    /// <summary>The first pass answering to <paramref name="lightMode"/>, or null.</summary>
    public ShaderPass? FindPass(ShaderTagId lightMode)
    {
        for (var i = 0; i < passes.Count; i++)
            if (passes[i].lightMode == lightMode) return passes[i];
        return null;
    }
}
