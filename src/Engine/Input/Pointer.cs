using System.Numerics;
using Engine.UI;

namespace Engine.Input;

/// <summary>
/// Pointer input in screen pixels (origin top left). The window host reports the mouse here; tests call
/// the same methods. A click lands on the topmost pointer target and goes to the nearest clickable above
/// it in the hierarchy, when the press and the release found the same one.
/// </summary>
public static class Pointer
{
    private static Clickable? _pressed;

    public static Vector2 position { get; private set; }

    public static void Move(Vector2 at) => position = at;

    public static void Press(Vector2 at)
    {
        position = at;
        _pressed = ClickableAt(at);
    }

    /// <summary>Releases the button; returns what was clicked, or null.</summary>
    public static Clickable? Release(Vector2 at)
    {
        position = at;
        var pressed = _pressed;
        _pressed = null;
        if (pressed == null || ClickableAt(at) != pressed) return null;
        return pressed.Click() ? pressed : null;
    }

    /// <summary>A press and release at one point.</summary>
    public static Clickable? Click(Vector2 at)
    {
        Press(at);
        return Release(at);
    }

    /// <summary>Wheel notches at a point (positive scrolls the content up); returns the scroll view moved, or null.</summary>
    public static ScrollView? Scroll(Vector2 at, float notches)
    {
        position = at;
        for (var t = UITree.HitTest(at)?.transform; t != null; t = t.parent)
        {
            if (t.sceneObject.GetComponent<ScrollView>() is not { enabled: true } view) continue;
            view.Scroll(notches * view.wheelStep);
            return view;
        }
        return null;
    }

    private static Clickable? ClickableAt(Vector2 at)
    {
        for (var t = UITree.HitTest(at)?.transform; t != null; t = t.parent)
            if (t.sceneObject.GetComponent<Clickable>() is { } c) return c;
        return null;
    }
}
