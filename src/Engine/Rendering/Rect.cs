namespace Engine.Rendering;

/// <summary>A rectangle: x and y of its lower-left corner, width and height (a camera's viewport in fractions).</summary>
public struct Rect(float x, float y, float width, float height) : IEquatable<Rect>
{
    public float x = x, y = y, width = width, height = height;

    public static Rect unit => new(0, 0, 1, 1);

    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => $"({x}, {y}, {width}, {height})";
}
