using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The layout of a UI object inside its parent's rectangle. Coordinates run right and down from the
/// parent's top-left corner, in canvas units. Anchors are fractions of the parent (0,0 top left,
/// 1,1 bottom right): equal anchors pin a point, different ones stretch with the parent, and
/// <see cref="size"/> is then added to the stretched span. The pivot (a fraction of the own rectangle)
/// is the point that <see cref="anchoredPosition"/> places and that scaling keeps still.
/// Rotation is not part of UI layout.
/// </summary>
public sealed class RectangleTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 size = new(100, 100);

    /// <summary>The object's transform scale (x and y), so copies reset with the transform keep their layout.</summary>
    public Vector2 scale
    {
        get { var s = transform.localScale; return new Vector2(s.X, s.Y); }
        set => transform.localScale = new Vector3(value.X, value.Y, transform.localScale.Z);
    }

    /// <summary>Pins the rectangle to one anchor point with the pivot at the same spot.</summary>
    public void Pin(Vector2 anchor, Vector2 position, Vector2 rectSize)
    {
        anchorMin = anchorMax = pivot = anchor;
        anchoredPosition = position;
        size = rectSize;
    }

    /// <summary>Stretches over the parent, inset by <paramref name="inset"/> on every side.</summary>
    public void Fill(float inset = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        anchoredPosition = Vector2.Zero;
        size = new Vector2(-2 * inset, -2 * inset);
    }

    /// <summary>The rectangle in screen pixels, through every parent up to the canvas.</summary>
    public ScreenRect screenRect => UITree.FrameOf(sceneObject).screenRect;

    /// <summary>The rectangle's unscaled size in canvas units, after anchors stretched it.</summary>
    public Vector2 rectSize => UITree.FrameOf(sceneObject).size;
}
