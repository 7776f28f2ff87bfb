using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Builds small UI trees for the tests on an 800x600 screen.</summary>
internal static class UIScene
{
    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        Screen.SetSize(800, 600);
        var canvas = new SceneObject(name).AddComponent<Canvas>();
        canvas.sortOrder = sortOrder;
        return canvas;
    }

    /// <summary>A rectangle with its top-left corner at <paramref name="x"/>, <paramref name="y"/> of the parent.</summary>
    public static SceneObject Rect(string name, Component parent, float x, float y, float w, float h)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent.transform, keepWorld: false);
        o.AddComponent<RectangleTransform>().Pin(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return o;
    }

    public static Button Button(string name, Component parent, float x, float y, float w = 100, float h = 40)
    {
        var o = Rect(name, parent, x, y, w, h);
        o.AddComponent<Image>().color = new Color(0.2f, 0.4f, 0.8f);
        return o.AddComponent<Button>();
    }
}
