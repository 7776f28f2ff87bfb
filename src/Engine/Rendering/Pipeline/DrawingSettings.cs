using System.Runtime.CompilerServices;

namespace Engine.Rendering.Pipeline;

/// <summary>
/// What a renderer draw uses: up to eight shader pass tags (each object's passes are drawn in this order),
/// the sorting, and optionally one material pass that every matching object is drawn with instead.
/// </summary>
public struct DrawingSettings
{
    public const int MaxShaderPasses = 8;

    private TagArray _tags;

    public DrawingSettings(ShaderTagId shaderPassName, SortingSettings sortingSettings)
    {
        this.sortingSettings = sortingSettings;
        _tags[0] = shaderPassName;
        passCount = 1;
    }

    public SortingSettings sortingSettings;
    public Material? overrideMaterial;
    public int overrideMaterialPassIndex;
    /// <summary>How many tags are set (the highest index set plus one).</summary>
    public int passCount { readonly get; private set; }

    public void SetShaderPassName(int index, ShaderTagId shaderPassName)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, MaxShaderPasses);
        _tags[index] = shaderPassName;
        if (index >= passCount) passCount = index + 1;
    }

    public readonly ShaderTagId GetShaderPassName(int index) => index < passCount ? _tags[index] : ShaderTagId.none;

    [InlineArray(MaxShaderPasses)]
    private struct TagArray
    {
        private ShaderTagId _first;
    }
}
