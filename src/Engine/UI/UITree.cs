using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Lays out the UI of the current world: canvases by sort order, each tree depth first, so later siblings
/// draw above earlier ones. The window host draws <see cref="Collect"/>'s items; input hit-tests them.
/// </summary>
public static class UITree
{
    private static readonly List<Canvas> _canvasOrder = [];
    // A camera's canvases lie under the screen's: the cameras' pictures reach the screen before it is drawn on.
    private static readonly Comparison<Canvas> _byOrder = (a, b) =>
        (a.drawnBy == null) != (b.drawnBy == null) ? (a.drawnBy == null ? 1 : -1)
        : a.sortOrder != b.sortOrder ? a.sortOrder.CompareTo(b.sortOrder) : a.creationIndex.CompareTo(b.creationIndex);
    private static readonly List<UIItem> _hitItems = [];

    /// <summary>Fills <paramref name="items"/> (cleared first) with everything visible, bottom to top.</summary>
    public static void Collect(List<UIItem> items) => Gather(items, everything: true, null);

    /// <summary>
    /// Fills <paramref name="items"/> (cleared first) with what <paramref name="camera"/> draws, bottom to top, or with
    /// a null camera what is drawn on the screen over every camera.
    /// </summary>
    public static void Collect(List<UIItem> items, Camera? camera) => Gather(items, everything: false, camera);

    /// <summary>Whether a shown canvas is drawn by <paramref name="camera"/>.</summary>
    internal static bool HasCanvas(Camera camera)
    {
        var world = World.Current;
        if (world == null) return false;
        foreach (var c in Canvas.all)
            if (c.camera == camera && IsShown(c, world)) return true;
        return false;
    }

    private static void Gather(List<UIItem> items, bool everything, Camera? camera)
    {
        items.Clear();
        var world = World.Current;
        if (world == null) return;
        _canvasOrder.Clear();
        foreach (var c in Canvas.all)
            if (IsShown(c, world) && (everything || c.drawnBy == camera))
                _canvasOrder.Add(c);
        _canvasOrder.Sort(_byOrder);
        foreach (var c in _canvasOrder)
            Walk(c.sceneObject, c.frame, default, false, items);
    }

    // A canvas of a camera shows while that camera is drawn.
    private static bool IsShown(Canvas c, World world) =>
        c.isAlive && c.sceneObject.world == world && c.enabled && c.sceneObject.activeInHierarchy && TopCanvas(c.sceneObject) == c
        && (c.drawnBy is not { } by || by.isDrawn);

    /// <summary>
    /// Fills <paramref name="items"/> with what <paramref name="camera"/> draws (null: the screen), bottom to top, less
    /// those under the topmost item that paints the whole screen opaquely, which cannot be seen.
    /// </summary>
    public static void CollectSeen(List<UIItem> items, Camera? camera = null)
    {
        Collect(items, camera);
        var screen = new Vector2(Screen.width, Screen.height);
        for (var i = items.Count - 1; i > 0; i--)
        {
            if (!items[i].HidesScreen(screen)) continue;
            items.RemoveRange(0, i);
            return;
        }
    }

    /// <summary>The topmost object under <paramref name="point"/> that takes the pointer, or null.</summary>
    public static SceneObject? HitTest(Vector2 point)
    {
        Collect(_hitItems);
        for (var i = _hitItems.Count - 1; i >= 0; i--)
        {
            var item = _hitItems[i];
            if (!item.isVisibleAt(point)) continue;
            if (item.graphic == null || item.graphic.pointerTarget) return item.owner;
        }
        return null;
    }

    private static void Walk(SceneObject node, UIFrame frame, ScreenRect clip, bool isClipped, List<UIItem> items)
    {
        var rect = frame.screenRect;
        Graphic? drawn = null;
        Clickable? clickable = null;
        ScrollView? scroll = null;
        var components = node.components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Graphic g when g.enabled && g.isAlive:
                    items.Add(new UIItem(node, g, rect, clip, isClipped));
                    drawn = g;
                    break;
                case Clickable k when k.isAlive:
                    clickable = k;
                    break;
                case ScrollView s when s.enabled && s.isAlive:
                    scroll = s;
                    break;
            }
        }
        // Clickables and scroll views take the pointer over their rectangle even with nothing drawn.
        if ((clickable != null || scroll != null) && drawn == null) items.Add(new UIItem(node, null, rect, clip, isClipped));
        if (scroll != null)
        {
            clip = isClipped ? clip.Intersect(rect) : rect;
            isClipped = true;
        }
        var children = node.transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].sceneObject;
            if (!child.activeInHierarchy) continue;
            Walk(child, frame.Child(child.GetComponent<RectangleTransform>()), clip, isClipped, items);
        }
    }

    /// <summary>The frame of <paramref name="o"/> (or of its parent when <paramref name="own"/> is false).</summary>
    internal static UIFrame FrameOf(SceneObject o, bool own = true)
    {
        var chain = new List<SceneObject>();
        for (var t = own ? o.transform : o.transform.parent; t != null; t = t.parent) chain.Add(t.sceneObject);
        var frame = new UIFrame(Vector2.Zero, Vector2.One, new Vector2(Screen.width, Screen.height));
        var top = chain.Count > 0 ? TopCanvas(chain[0]) : null;
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            var node = chain[i];
            frame = top != null && node == top.sceneObject ? top.frame : frame.Child(node.GetComponent<RectangleTransform>());
        }
        return frame;
    }

    private static Canvas? TopCanvas(SceneObject o)
    {
        Canvas? top = null;
        for (var t = o.transform; t != null; t = t.parent)
            if (t.sceneObject.GetComponent<Canvas>() is { } c) top = c;
        return top;
    }
}
