/*
 * Holds one process-wide table per kind of global shader value, keyed by property id, plus the set
 * of enabled keywords. Values arrive through the setters directly or through Apply, which replays
 * a recorded command into the same setters, and the getters return the latest one. The tables take
 * no lock, so reads and writes must not overlap across threads.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>The values of global shader properties and keywords as the recording side sees them now.</summary>
internal static class ShaderGlobals
{
    private static readonly Dictionary<int, float> _floats = [];
    private static readonly Dictionary<int, Vector4> _vectors = [];
    private static readonly Dictionary<int, Matrix4x4> _matrices = [];
    private static readonly Dictionary<int, Texture?> _textures = [];
    private static readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    public static void SetFloat(int id, float v) => _floats[id] = v;
    public static void SetVector(int id, Vector4 v) => _vectors[id] = v;
    public static void SetMatrix(int id, in Matrix4x4 v) => _matrices[id] = v;
    public static void SetTexture(int id, Texture? v) => _textures[id] = v;
    public static void SetKeyword(string keyword, bool on)
    {
        // Keywords form a set, not a count: enabling one twice still needs a single disable.
        if (on) _keywords.Add(keyword);
        else _keywords.Remove(keyword);
    }

    public static float GetFloat(int id) => _floats.GetValueOrDefault(id);
    public static Vector4 GetVector(int id) => _vectors.GetValueOrDefault(id);
    /// <summary>
    /// An unset matrix reads as identity, since the default all-zero matrix would collapse every
    /// position; other unset values read as zero or null.
    /// </summary>
    public static Matrix4x4 GetMatrix(int id) => _matrices.TryGetValue(id, out var m) ? m : Matrix4x4.Identity;
    public static Texture? GetTexture(int id) => _textures.GetValueOrDefault(id);
    public static bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    public static void Apply(in RenderCommand c)
    {
        // A float travels in the vector's X. Kinds not listed change nothing here.
        switch (c.kind)
        {
            case RenderCommandKind.SetGlobalFloat: SetFloat(c.propertyId, c.vector.X); break;
            case RenderCommandKind.SetGlobalVector: SetVector(c.propertyId, c.vector); break;
            case RenderCommandKind.SetGlobalMatrix: SetMatrix(c.propertyId, c.matrix); break;
            case RenderCommandKind.SetGlobalTexture: SetTexture(c.propertyId, c.texture); break;
            case RenderCommandKind.SetKeyword: SetKeyword(c.text!, c.flag); break;
        }
    }

    public static void Clear()
    {
        _floats.Clear(); _vectors.Clear(); _matrices.Clear(); _textures.Clear(); _keywords.Clear();
    }
}
