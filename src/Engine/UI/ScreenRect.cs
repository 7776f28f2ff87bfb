using System.Numerics;

namespace Engine.UI;

/// <summary>An axis-aligned rectangle in screen pixels, origin top left, y growing downwards.</summary>
public readonly record struct ScreenRect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);

    /// <summary>Left and top edges inside, right and bottom outside, so neighbours never both hold a point.</summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X < xMax && p.Y >= y && p.Y < yMax;

    public ScreenRect Intersect(ScreenRect o)
    {
        var x0 = MathF.Max(x, o.x);
        var y0 = MathF.Max(y, o.y);
        var x1 = MathF.Min(xMax, o.xMax);
        var y1 = MathF.Min(yMax, o.yMax);
        return new ScreenRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    internal static ScreenRect FromCorners(Vector2 a, Vector2 b) =>
        new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));

    public override string ToString() => $"({x:0.##}, {y:0.##}, {width:0.##} x {height:0.##})";
}
