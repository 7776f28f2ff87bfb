using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A shader found by name: declared properties with defaults, keywords it has variants for, and sub-shaders
/// by level of detail, each with passes. The static members are the process-wide shader state: property
/// ids, global values and keywords (recorded into the frame's command list, so the GPU sees them in order),
/// and the global maximum level of detail.
/// </summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> _byName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> _propertyIds = new(StringComparer.Ordinal);
    private static readonly List<string> _propertyNames = [];
    private static readonly HashSet<string> _missingLogged = new(StringComparer.Ordinal);
    private static int _globalMaximumLOD = int.MaxValue;

    private readonly Dictionary<int, ShaderProperty> _properties = [];

    public Shader(string name, IEnumerable<ShaderProperty> properties, IEnumerable<string> keywords, IReadOnlyList<SubShader> subShaders)
    {
        if (subShaders.Count == 0) throw new ArgumentException($"Shader '{name}' has no sub-shader.", nameof(subShaders));
        this.name = name;
        foreach (var p in properties) _properties[p.id] = p;
        this.properties = [.. _properties.Values];
        this.keywords = [.. keywords];
        this.subShaders = subShaders;
        renderQueue = ParseQueue(subShaders[0].tags.TryGetValue("Queue", out var q) ? q : null);
        foreach (var sub in subShaders)
            for (var i = 0; i < sub.passes.Count; i++)
            {
                var pass = sub.passes[i];
                pass.shader = this;
                pass.index = i;
                pass.variantKeywords = [.. this.keywords.Where(k => pass.vertexSource.Contains(k, StringComparison.Ordinal) || pass.fragmentSource.Contains(k, StringComparison.Ordinal))];
            }
    }

    public string name { get; }
    public IReadOnlyList<ShaderProperty> properties { get; }
    /// <summary>The keywords this shader compiles variants for; other keywords do not change it.</summary>
    public IReadOnlyList<string> keywords { get; }
    public IReadOnlyList<SubShader> subShaders { get; }
    /// <summary>This shader's own level-of-detail limit.</summary>
    public int maximumLOD { get; set; } = int.MaxValue;

    /// <summary>The sub-shader in use: the first whose level is within this shader's and the global limit, or null.</summary>
    public SubShader? activeSubShader
    {
        get
        {
            var limit = Math.Min(maximumLOD, _globalMaximumLOD);
            for (var i = 0; i < subShaders.Count; i++) // by index: this runs per draw and must not allocate
                if (subShaders[i].lod <= limit) return subShaders[i];
            return null;
        }
    }

    /// <summary>The queue from the first sub-shader's "Queue" tag ("Geometry", "Transparent+1", "2450"); 2000 without one.</summary>
    public int renderQueue { get; }

    public int passCount => activeSubShader?.passes.Count ?? 0;

    public bool HasProperty(int id) => _properties.ContainsKey(id);
    public ShaderProperty? GetProperty(int id) => _properties.GetValueOrDefault(id);

    public bool isSupported => activeSubShader != null;

    public override string ToString() => $"Shader '{name}'";

    // ---- the shader table ----

    /// <summary>A shader by name (the pipeline's own shaders included), or null.</summary>
    public static Shader? Find(string name)
    {
        BuiltInShaders.EnsureRegistered();
        lock (_byName) return _byName.GetValueOrDefault(name);
    }

    /// <summary>The same as <see cref="Find"/>, for stored settings that name a shader as a resource.</summary>
    public static Shader? Load(string name) => Find(name);

    /// <summary>Makes <paramref name="shader"/> findable by its name; a later one of the same name replaces it.</summary>
    public static void Register(Shader shader)
    {
        lock (_byName) _byName[shader.name] = shader;
    }

    /// <summary>A shader stored as a shader asset (JSON, see <see cref="ShaderDefinition"/>), registered; null with an error when damaged.</summary>
    public static Shader? FromAsset(ShaderAsset asset)
    {
        try
        {
            var shader = ShaderDefinition.Parse(asset.text, include: null);
            Register(shader);
            return shader;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or FormatException or KeyNotFoundException)
        {
            Log.Error($"[Shader] shader asset '{asset.name}' is damaged: {e.Message}");
            return null;
        }
    }

    /// <summary>The pipeline's error shader, drawn in place of one that cannot be found.</summary>
    public static Shader error => Find(BuiltInShaders.ErrorName)!;

    /// <summary>The shader named, or the error shader with one error logged per missing name.</summary>
    public static Shader FindOrError(string name)
    {
        if (Find(name) is { } found) return found;
        lock (_missingLogged)
            if (_missingLogged.Add(name)) Log.Error($"[Shader] shader '{name}' not found; drawn with {BuiltInShaders.ErrorName}");
        return error;
    }

    // ---- property ids ----

    public static int PropertyToID(string name)
    {
        lock (_propertyIds)
        {
            if (_propertyIds.TryGetValue(name, out var id)) return id;
            id = _propertyNames.Count;
            _propertyNames.Add(name);
            _propertyIds[name] = id;
            return id;
        }
    }

    public static string IDToProperty(int id)
    {
        lock (_propertyIds) return id >= 0 && id < _propertyNames.Count ? _propertyNames[id] : $"#{id}";
    }

    // ---- global state ----

    /// <summary>The highest sub-shader level any shader may use (300, 200, 100 for high, medium, low quality).</summary>
    public static int globalMaximumLOD
    {
        get => _globalMaximumLOD;
        set => _globalMaximumLOD = value;
    }

    public static void SetGlobalFloat(int id, float value) { ShaderGlobals.SetFloat(id, value); Graphics.RecordGlobal(RenderCommand.GlobalFloat(id, value)); }
    public static void SetGlobalFloat(string name, float value) => SetGlobalFloat(PropertyToID(name), value);
    public static void SetGlobalInt(int id, int value) => SetGlobalFloat(id, value);
    public static void SetGlobalVector(int id, Vector4 value) { ShaderGlobals.SetVector(id, value); Graphics.RecordGlobal(RenderCommand.GlobalVector(id, value)); }
    public static void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(PropertyToID(name), value);
    public static void SetGlobalColor(int id, Color value) => SetGlobalVector(id, new Vector4(value.r, value.g, value.b, value.a));
    public static void SetGlobalColor(string name, Color value) => SetGlobalColor(PropertyToID(name), value);
    public static void SetGlobalMatrix(int id, Matrix4x4 value) { ShaderGlobals.SetMatrix(id, value); Graphics.RecordGlobal(RenderCommand.GlobalMatrix(id, value)); }
    public static void SetGlobalMatrix(string name, Matrix4x4 value) => SetGlobalMatrix(PropertyToID(name), value);
    public static void SetGlobalTexture(int id, Texture? value) { ShaderGlobals.SetTexture(id, value); Graphics.RecordGlobal(RenderCommand.GlobalTexture(id, value)); }
    public static void SetGlobalTexture(string name, Texture? value) => SetGlobalTexture(PropertyToID(name), value);

    public static float GetGlobalFloat(int id) => ShaderGlobals.GetFloat(id);
    public static float GetGlobalFloat(string name) => GetGlobalFloat(PropertyToID(name));
    public static Vector4 GetGlobalVector(int id) => ShaderGlobals.GetVector(id);
    public static Vector4 GetGlobalVector(string name) => GetGlobalVector(PropertyToID(name));
    public static Color GetGlobalColor(int id) { var v = GetGlobalVector(id); return new Color(v.X, v.Y, v.Z, v.W); }
    public static Matrix4x4 GetGlobalMatrix(int id) => ShaderGlobals.GetMatrix(id);
    public static Matrix4x4 GetGlobalMatrix(string name) => GetGlobalMatrix(PropertyToID(name));
    public static Texture? GetGlobalTexture(int id) => ShaderGlobals.GetTexture(id);
    public static Texture? GetGlobalTexture(string name) => GetGlobalTexture(PropertyToID(name));

    public static void EnableKeyword(string keyword) { ShaderGlobals.SetKeyword(keyword, true); Graphics.RecordGlobal(RenderCommand.Keyword(keyword, true)); }
    public static void DisableKeyword(string keyword) { ShaderGlobals.SetKeyword(keyword, false); Graphics.RecordGlobal(RenderCommand.Keyword(keyword, false)); }
    public static void SetKeyword(in GlobalKeyword keyword, bool value) { if (value) EnableKeyword(keyword.name); else DisableKeyword(keyword.name); }
    public static void EnableKeyword(in GlobalKeyword keyword) => EnableKeyword(keyword.name);
    public static void DisableKeyword(in GlobalKeyword keyword) => DisableKeyword(keyword.name);
    public static bool IsKeywordEnabled(string keyword) => ShaderGlobals.IsKeywordEnabled(keyword);
    public static bool IsKeywordEnabled(in GlobalKeyword keyword) => ShaderGlobals.IsKeywordEnabled(keyword.name);

    /// <summary>Back to no globals, no keywords and no level-of-detail limit (a fresh process; tests).</summary>
    public static void ResetGlobalState()
    {
        ShaderGlobals.Clear();
        _globalMaximumLOD = int.MaxValue;
        lock (_missingLogged) _missingLogged.Clear();
    }

    internal static int ParseQueue(string? text)
    {
        if (string.IsNullOrEmpty(text)) return RenderQueue.Geometry;
        var plus = text.IndexOfAny(['+', '-']);
        var head = plus > 0 ? text[..plus] : text;
        var offset = plus > 0 ? int.Parse(text[plus..], System.Globalization.CultureInfo.InvariantCulture) : 0;
        var basis = head switch
        {
            "Background" => RenderQueue.Background,
            "Geometry" => RenderQueue.Geometry,
            "AlphaTest" => RenderQueue.AlphaTest,
            "Transparent" => RenderQueue.Transparent,
            "Overlay" => RenderQueue.Overlay,
            _ => int.Parse(head, System.Globalization.CultureInfo.InvariantCulture),
        };
        return basis + offset;
    }
}
