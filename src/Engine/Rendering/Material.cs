using System.Numerics;
using System.Text.Json;

namespace Engine.Rendering;

/// <summary>
/// A shader with values: typed properties by id, keywords, a render queue, passes switched off by their
/// light-mode tag, and override tags. A property the material has not set reads as the shader's default.
/// The GPU reads a material when the frame's command list is replayed, so the values at the end of the
/// recording are the ones drawn.
/// </summary>
public sealed class Material
{
    private static int _nextId;

    private readonly Dictionary<int, float> _floats = [];
    private readonly Dictionary<int, int> _ints = [];
    private readonly Dictionary<int, Vector4> _vectors = [];
    private readonly Dictionary<int, Matrix4x4> _matrices = [];
    private readonly Dictionary<int, Texture?> _textures = [];
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private readonly HashSet<ShaderTagId> _disabledPasses = [];
    private readonly Dictionary<string, string> _tags = new(StringComparer.Ordinal);
    private Shader _shader;
    private int _renderQueue = -1;

    public Material(Shader? shader)
    {
        _shader = shader ?? Shader.error;
        id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>A copy of <paramref name="source"/>: shader, values, keywords, queue, passes and tags.</summary>
    public Material(Material source) : this(source._shader)
    {
        name = source.name;
        CopyPropertiesFrom(source);
    }

    public string name { get; set; } = "";
    /// <summary>A number unique to this material (draws sort by it to change state less).</summary>
    public int id { get; }

    public Shader shader
    {
        get => _shader;
        set => _shader = value ?? Shader.error;
    }

    /// <summary>The queue set here, or the shader's while none is set (-1).</summary>
    public int renderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : _shader.renderQueue;
        set => _renderQueue = value;
    }

    public int passCount => _shader.passCount;

    // ---- properties ----

    public bool HasProperty(int id) => _shader.HasProperty(id) || _floats.ContainsKey(id) || _ints.ContainsKey(id)
        || _vectors.ContainsKey(id) || _matrices.ContainsKey(id) || _textures.ContainsKey(id);
    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));

    // A property holds one number: setting it as a float or as an integer replaces the other.
    public void SetFloat(int id, float value)
    {
        _floats[id] = value;
        _ints.Remove(id);
    }
    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetInt(int id, int value)
    {
        _ints[id] = value;
        _floats.Remove(id);
    }
    public void SetInt(string name, int value) => SetInt(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => _vectors[id] = value;
    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) => _vectors[id] = new Vector4(value.r, value.g, value.b, value.a);
    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetMatrix(int id, Matrix4x4 value) => _matrices[id] = value;
    public void SetMatrix(string name, Matrix4x4 value) => SetMatrix(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) => _textures[id] = value;
    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);

    /// <summary>The float set (an int set reads as its value), else the shader's default, else 0.</summary>
    public float GetFloat(int id) =>
        _floats.TryGetValue(id, out var f) ? f : _ints.TryGetValue(id, out var i) ? i : _shader.GetProperty(id)?.defaultValue.X ?? 0;
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public int GetInt(int id) => _ints.TryGetValue(id, out var i) ? i : (int)GetFloat(id);
    public int GetInt(string name) => GetInt(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => _vectors.TryGetValue(id, out var v) ? v : _shader.GetProperty(id)?.defaultValue ?? Vector4.Zero;
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Color GetColor(int id) { var v = GetVector(id); return new Color(v.X, v.Y, v.Z, v.W); }
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Matrix4x4 GetMatrix(int id) => _matrices.TryGetValue(id, out var m) ? m : Matrix4x4.Identity;
    public Texture? GetTexture(int id) => _textures.GetValueOrDefault(id);
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    /// <summary>The values set on this material, for the GPU side.</summary>
    public IReadOnlyDictionary<int, float> floats => _floats;
    public IReadOnlyDictionary<int, int> ints => _ints;
    public IReadOnlyDictionary<int, Vector4> vectors => _vectors;
    public IReadOnlyDictionary<int, Matrix4x4> matrices => _matrices;
    public IReadOnlyDictionary<int, Texture?> textures => _textures;

    // ---- keywords ----

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);
    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>The enabled keywords; setting replaces them all (an empty array clears them).</summary>
    public string[] shaderKeywords
    {
        get => [.. _keywords];
        set
        {
            _keywords.Clear();
            foreach (var k in value ?? []) _keywords.Add(k);
        }
    }

    internal HashSet<string> keywordSet => _keywords;

    // ---- passes and tags ----

    /// <summary>Switches every pass of this light-mode tag on or off for this material.</summary>
    public void SetShaderPassEnabled(string passTag, bool enabled)
    {
        if (enabled) _disabledPasses.Remove(new ShaderTagId(passTag));
        else _disabledPasses.Add(new ShaderTagId(passTag));
    }

    public bool GetShaderPassEnabled(string passTag) => !_disabledPasses.Contains(new ShaderTagId(passTag));
    internal bool IsPassEnabled(ShaderTagId lightMode) => _disabledPasses.Count == 0 || !_disabledPasses.Contains(lightMode);

    /// <summary>Overrides a tag of the shader's sub-shader (such as "RenderType") for this material; empty removes it.</summary>
    public void SetOverrideTag(string tag, string value)
    {
        if (string.IsNullOrEmpty(value)) _tags.Remove(tag);
        else _tags[tag] = value;
    }

    /// <summary>The override tag, else the active sub-shader's tag, else <paramref name="defaultValue"/>.</summary>
    public string GetTag(string tag, bool searchFallbacks = false, string defaultValue = "")
    {
        if (_tags.TryGetValue(tag, out var v)) return v;
        return _shader.activeSubShader?.tags.TryGetValue(tag, out var s) == true ? s : defaultValue;
    }

    /// <summary>The index of the active sub-shader's pass named <paramref name="passName"/>, or -1.</summary>
    public int FindPass(string passName)
    {
        var sub = _shader.activeSubShader;
        if (sub == null) return -1;
        for (var i = 0; i < sub.passes.Count; i++)
            if (sub.passes[i].name == passName) return i;
        return -1;
    }

    /// <summary>Takes over every value, keyword, pass switch, tag and the queue of <paramref name="source"/>.</summary>
    public void CopyPropertiesFrom(Material source)
    {
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._ints) _ints[k] = v;
        foreach (var (k, v) in source._vectors) _vectors[k] = v;
        foreach (var (k, v) in source._matrices) _matrices[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
        foreach (var k in source._keywords) _keywords.Add(k);
        foreach (var p in source._disabledPasses) _disabledPasses.Add(p);
        foreach (var (k, v) in source._tags) _tags[k] = v;
        _renderQueue = source._renderQueue;
    }

    // ---- stored materials ----

    /// <summary>A material stored as a material asset (JSON text of <see cref="MaterialData"/>); null with an error when damaged.</summary>
    public static Material? FromAsset(MaterialAsset asset, Func<string, Texture?>? textures = null)
    {
        try
        {
            return MaterialData.Parse(asset.bytes).ToMaterial(asset.name, textures);
        }
        catch (JsonException e)
        {
            Log.Error($"[Material] material asset '{asset.name}' is damaged: {e.Message}");
            return null;
        }
    }

    /// <summary>A material from the packaged resources by name, or null.</summary>
    public static Material? Load(string name)
    {
        var bytes = PackagedResources.LoadBytes(name);
        return bytes == null ? null : FromAsset(new MaterialAsset(name, bytes));
    }

    public override string ToString() => $"Material '{name}' ({_shader.name})";
}
