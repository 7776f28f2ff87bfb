/*
 * Builds a Shader from JSON text by walking a parsed node tree. Parse reads the properties and
 * keywords, then each sub-shader, and hands every pass to ParsePass, which assembles its render
 * state through Value and Bool and its program text through Source. Absent optional entries take
 * defaults, while an absent name, list or source throws JsonException. Nothing is kept here
 * between calls.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Rendering;

/// <summary>
/// Reads a shader from its JSON form:
/// <code>
/// { "name": "Hall/Lit",
///   "properties": { "_BaseColor": { "type": "Color", "value": [1, 1, 1, 1] }, "_BaseMap": { "type": "Texture", "texture": "white" } },
///   "keywords": [ "_MAIN_LIGHT_SHADOWS" ],
///   "subShaders": [ { "lod": 300, "tags": { "Queue": "Geometry" }, "passes": [
///     { "name": "Forward", "tags": { "LightMode": "ForwardLit" }, "blend": [ "_SrcBlend", "_DstBlend" ], "zWrite": "_ZWrite",
///       "zTest": "LessEqual", "cull": "Back", "colorMask": 15,
///       "stencil": { "ref": 1, "comp": "Equal", "pass": "IncrementSaturate", "fail": "Keep", "zFail": "Keep" },
///       "vertex": "#version 330 ...", "fragment": "@lit.frag" } ] } ] }
/// </code>
/// A state value is a number, a name of its kind (compare function, blend factor, cull mode, stencil
/// operation) or a material property ("_ZWrite"). A source starting with "@" is fetched by name through
/// <c>include</c>.
/// </summary>
public static class ShaderDefinition
{
    /// <summary>
    /// A wrong structure throws JsonException, but a value of the wrong JSON type makes GetValue
    /// throw InvalidOperationException, and an unknown enum name makes Enum.Parse throw
    /// ArgumentException. A caller that reports bad shaders has to expect all three.
    /// </summary>
    public static Shader Parse(string json, Func<string, string>? include)
    {
        var root = JsonNode.Parse(json) as JsonObject ?? throw new JsonException("a shader is a JSON object");
        var name = Str(root, "name") ?? throw new JsonException("a shader needs a name");
        var properties = new List<ShaderProperty>();
        if (root["properties"] is JsonObject props)
            foreach (var (pname, node) in props)
                properties.Add(ParseProperty(pname, node as JsonObject ?? throw new JsonException($"property {pname} is not an object")));
        var keywords = root["keywords"] is JsonArray k ? k.Select(n => n!.GetValue<string>()).ToList() : [];
        var subs = new List<SubShader>();
        foreach (var node in root["subShaders"] as JsonArray ?? throw new JsonException("a shader needs subShaders"))
        {
            var sub = node as JsonObject ?? throw new JsonException("a sub-shader is an object");
            var passes = new List<ShaderPass>();
            foreach (var p in sub["passes"] as JsonArray ?? throw new JsonException("a sub-shader needs passes"))
                passes.Add(ParsePass(p as JsonObject ?? throw new JsonException("a pass is an object"), include));
            subs.Add(new SubShader(sub["lod"]?.GetValue<int>() ?? 100, Tags(sub), passes));
        }
        // With no maximumLOD in the JSON, int.MaxValue sets no upper limit on the level of detail.
        return new Shader(name, properties, keywords, subs) { maximumLOD = root["maximumLOD"]?.GetValue<int>() ?? int.MaxValue };
    }

    private static ShaderProperty ParseProperty(string name, JsonObject o)
    {
        // Enum.Parse is case-sensitive here, so "Color" is accepted and "color" throws.
        var type = Enum.Parse<ShaderPropertyType>(Str(o, "type") ?? "Float");
        var value = Vector4.Zero;
        switch (o["value"])
        {
            case JsonArray a:
                var f = a.Select(n => n!.GetValue<float>()).ToArray();
                // Short arrays are padded with 0 for the first three components and 1 for the
                // fourth, so an RGB colour is opaque: [0.5, 0.2] becomes (0.5, 0.2, 0, 1). Entries
                // past the fourth are ignored.
                value = new Vector4(f.ElementAtOrDefault(0), f.ElementAtOrDefault(1), f.ElementAtOrDefault(2), f.Length > 3 ? f[3] : 1);
                break;
            case JsonValue v:
                // A lone number fills x only and leaves w at 0, unlike the array form; with no
                // value at all the vector stays zero.
                value = new Vector4(v.GetValue<float>(), 0, 0, 0);
                break;
        }
        return new ShaderProperty(name, type, value, Str(o, "texture"));
    }

    private static ShaderPass ParsePass(JsonObject o, Func<string, string>? include)
    {
        // An array here must hold source then destination factor, and a shorter one throws on
        // indexing. Anything else gives One and Zero, which overwrites the target.
        var blend = o["blend"] as JsonArray;
        // The presence of this object is what enables the stencil test; without it the fields
        // below still get neutral values, Always and Keep.
        var stencil = o["stencil"] as JsonObject;
        var state = new PassRenderState
        {
            srcBlend = blend != null ? Value<BlendFactor>(blend[0]) : new((float)BlendFactor.One),
            dstBlend = blend != null ? Value<BlendFactor>(blend[1]) : new((float)BlendFactor.Zero),
            zWrite = o["zWrite"] is { } zw ? Bool(zw) : new(1),
            zTest = o["zTest"] is { } zt ? Value<CompareFunction>(zt) : new((float)CompareFunction.LessEqual),
            cull = o["cull"] is { } cu ? Value<CullMode>(cu) : new((float)CullMode.Back),
            colorMask = o["colorMask"] is { } cm ? Value<CullMode>(cm) : new(15),
            stencilEnabled = stencil != null,
            stencilRef = stencil?["ref"] is { } r ? Value<StencilOp>(r) : new(0),
            stencilReadMask = stencil?["readMask"] is { } rm ? Value<StencilOp>(rm) : new(255),
            stencilWriteMask = stencil?["writeMask"] is { } wm ? Value<StencilOp>(wm) : new(255),
            stencilCompare = stencil?["comp"] is { } sc ? Value<CompareFunction>(sc) : new((float)CompareFunction.Always),
            stencilPass = stencil?["pass"] is { } sp ? Value<StencilOp>(sp) : new((float)StencilOp.Keep),
            stencilFail = stencil?["fail"] is { } sf ? Value<StencilOp>(sf) : new((float)StencilOp.Keep),
            stencilZFail = stencil?["zFail"] is { } sz ? Value<StencilOp>(sz) : new((float)StencilOp.Keep),
        };
        return new ShaderPass(Str(o, "name") ?? "", Tags(o), state, Source(o, "vertex", include), Source(o, "fragment", include));
    }

    private static string Source(JsonObject o, string key, Func<string, string>? include)
    {
        var text = Str(o, key) ?? throw new JsonException($"a pass needs a {key} source");
        if (!text.StartsWith('@')) return text;
        if (include == null) throw new JsonException($"source {text} cannot be fetched here");
        return include(text[1..]);
    }

    private static ShaderStateValue Value<TEnum>(JsonNode? node) where TEnum : struct, Enum
    {
        // Numbers are tried first because GetValue<string> below would throw on them. They are not
        // checked against the enum.
        if (node is JsonValue v && v.TryGetValue<double>(out var d)) return new((float)d);
        var text = node?.GetValue<string>() ?? throw new JsonException("a state value is missing");
        // The leading underscore separates properties from enum names, so "_ZTest" is looked up on
        // the material at draw time and "LessEqual" is fixed now.
        if (text.StartsWith('_')) return ShaderStateValue.Property(text, Default<TEnum>());
        return new(Convert.ToSingle(Enum.Parse<TEnum>(text), CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Used when the material is null or lacks the named property. Enums other than these two fall
    /// back to 0.
    /// </summary>
    private static float Default<TEnum>() where TEnum : struct, Enum =>
        typeof(TEnum) == typeof(CompareFunction) ? (float)CompareFunction.LessEqual
        : typeof(TEnum) == typeof(CullMode) ? (float)CullMode.Back : 0;

    private static ShaderStateValue Bool(JsonNode node)
    {
        if (node is JsonValue v && v.TryGetValue<bool>(out var b)) return new(b ? 1 : 0);
        if (node is JsonValue n && n.TryGetValue<double>(out var d)) return new((float)d);
        // Any string is taken as a property name, with or without an underscore; writing stays on
        // (1) if the material lacks it.
        return ShaderStateValue.Property(node.GetValue<string>(), 1);
    }

    private static Dictionary<string, string> Tags(JsonObject o)
    {
        var tags = new Dictionary<string, string>(StringComparer.Ordinal);
        // ToString lets non-string tags through, so the number 5 is stored as "5"; a null tag
        // value throws.
        if (o["tags"] is JsonObject t)
            foreach (var (k, v) in t) tags[k] = v!.ToString();
        return tags;
    }

    private static string? Str(JsonObject o, string key) => o[key] is JsonValue v ? v.GetValue<string>() : null;
}
