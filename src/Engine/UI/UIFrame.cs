using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Where one layout node sits: its unscaled size and the map from its own coordinates (origin at its
/// top-left corner) to screen pixels (screen = origin + scale * local).
/// </summary>
internal readonly record struct UIFrame(Vector2 origin, Vector2 scale, Vector2 size)
{
    public Vector2 ToScreen(Vector2 local) => origin + scale * local;

    public ScreenRect screenRect => ScreenRect.FromCorners(ToScreen(Vector2.Zero), ToScreen(size));

    /// <summary>The frame of a child laid out by <paramref name="rt"/>; a child without one fills its parent.</summary>
    public UIFrame Child(RectangleTransform? rt)
    {
        if (rt == null) return this;
        var span = (rt.anchorMax - rt.anchorMin) * size;
        var childSize = Vector2.Max(Vector2.Zero, span + rt.size);
        var pivotInParent = rt.anchorMin * size + rt.pivot * span + rt.anchoredPosition;
        var s = rt.scale;
        // child local q -> parent local: pivotInParent + s * (q - pivot * childSize)
        var originInParent = pivotInParent - s * rt.pivot * childSize;
        return new UIFrame(ToScreen(originInParent), scale * s, childSize);
    }
}
