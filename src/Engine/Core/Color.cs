/*
 * Holds four float components as a plain value, with equality, hash and text all built from those
 * components; nothing clamps them to the 0 to 1 range.
 */
namespace Engine;

/// <summary>An RGBA colour, each component a 32-bit float (0 to 1 for ordinary colours).</summary>
public struct Color(float r, float g, float b, float a = 1f) : IEquatable<Color>
{
    public float r = r, g = g, b = b, a = a;

    public static Color white => new(1, 1, 1);
    public static Color black => new(0, 0, 0);
    public static Color clear => new(0, 0, 0, 0);

    /// <summary>
    /// Exact comparison without tolerance: two colours that print alike at three decimals can still
    /// be unequal.
    /// </summary>
    public readonly bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    public override readonly string ToString() => $"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})";
}
