/*
 * Interns tag names as integers, so comparing two tags costs one integer comparison. The
 * constructor looks a name up or registers it, and the name getter maps the number back. Both
 * static tables grow together under one lock.
 */
namespace Engine.Rendering;

/// <summary>A shader pass tag value (a light mode such as "ShadowCaster"), compared by number.</summary>
public readonly struct ShaderTagId : IEquatable<ShaderTagId>
{
    /// <summary>
    /// Its lock guards _names too.
    /// </summary>
    private static readonly Dictionary<string, int> _ids = new(StringComparer.Ordinal);
    /// <summary>
    /// Slot 0 is reserved for the default value, so the first registered name gets id 1.
    /// </summary>
    private static readonly List<string> _names = [""];

    public ShaderTagId(string name)
    {
        lock (_ids)
        {
            if (!_ids.TryGetValue(name, out var id))
            {
                id = _names.Count;
                _names.Add(name);
                _ids[name] = id;
            }
            this.id = id;
        }
    }

    public static ShaderTagId none => default;

    public int id { get; }
    public string name { get { lock (_ids) return _names[id]; } }

    public bool Equals(ShaderTagId other) => id == other.id;
    public override bool Equals(object? obj) => obj is ShaderTagId t && Equals(t);
    public override int GetHashCode() => id;
    public static bool operator ==(ShaderTagId a, ShaderTagId b) => a.id == b.id;
    public static bool operator !=(ShaderTagId a, ShaderTagId b) => a.id != b.id;
    public static implicit operator ShaderTagId(string name) => new(name);
    public override string ToString() => name;
}
