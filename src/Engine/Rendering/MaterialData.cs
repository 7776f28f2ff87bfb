using System.Numerics;
using System.Text.Json;

namespace Engine.Rendering;

/// <summary>
/// A material as stored in a material asset: the shader's name, the queue (-1: the shader's), values by
/// property name (floats, ints, colours and vectors as four numbers), textures by asset name, keywords,
/// light-mode tags of passes switched off, and override tags.
/// </summary>
public sealed class MaterialData
{
    internal static readonly JsonSerializerOptions Options = new() { IncludeFields = true, WriteIndented = true };

    public string shader { get; set; } = "";
    public int renderQueue { get; set; } = -1;
    public Dictionary<string, float> floats { get; set; } = [];
    public Dictionary<string, int> ints { get; set; } = [];
    public Dictionary<string, float[]> colors { get; set; } = [];
    public Dictionary<string, float[]> vectors { get; set; } = [];
    public Dictionary<string, string> textures { get; set; } = [];
    public string[] keywords { get; set; } = [];
    public string[] disabledPasses { get; set; } = [];
    public Dictionary<string, string> tags { get; set; } = [];

    /// <summary>The stored form read from <paramref name="json"/>; a colour or vector without four numbers, or a texture without a name, is damaged.</summary>
    public static MaterialData Parse(ReadOnlySpan<byte> json)
    {
        var data = JsonSerializer.Deserialize<MaterialData>(json, Options) ?? throw new JsonException("empty material");
        data.floats ??= [];
        data.ints ??= [];
        data.colors ??= [];
        data.vectors ??= [];
        data.textures ??= [];
        data.keywords ??= [];
        data.disabledPasses ??= [];
        data.tags ??= [];
        data.shader ??= "";
        foreach (var (k, v) in data.colors)
            if (v is not { Length: 4 }) throw new JsonException($"colour {k} needs 4 numbers");
        foreach (var (k, v) in data.vectors)
            if (v is not { Length: 4 }) throw new JsonException($"vector {k} needs 4 numbers");
        foreach (var (k, v) in data.textures)
            if (v == null) throw new JsonException($"texture {k} has no name");
        return data;
    }

    public Material ToMaterial(string name, Func<string, Texture?>? textureByName)
    {
        var m = new Material(Shader.FindOrError(shader)) { name = name, renderQueue = renderQueue };
        foreach (var (k, v) in floats) m.SetFloat(k, v);
        foreach (var (k, v) in ints) m.SetInt(k, v);
        foreach (var (k, v) in colors) m.SetColor(k, v.Length == 4 ? new Color(v[0], v[1], v[2], v[3]) : throw new JsonException($"colour {k} needs 4 numbers"));
        foreach (var (k, v) in vectors) m.SetVector(k, v.Length == 4 ? new Vector4(v[0], v[1], v[2], v[3]) : throw new JsonException($"vector {k} needs 4 numbers"));
        if (textureByName != null)
            foreach (var (k, v) in textures) m.SetTexture(k, textureByName(v));
        m.shaderKeywords = keywords;
        foreach (var p in disabledPasses) m.SetShaderPassEnabled(p, false);
        foreach (var (k, v) in tags) m.SetOverrideTag(k, v);
        return m;
    }

    public string ToJson() => JsonSerializer.Serialize(this, Options);
}
