using System.Numerics;
using Engine;
using Engine.UI;

namespace Hall.Desktop;

/// <summary>
/// The scene the program opens with. A stand-in built in code until the launcher's first scene is stored
/// as data; replace <see cref="Build"/> and nothing else changes.
/// </summary>
public static class FirstScene
{
    public static readonly Vector2 ReferenceSize = new(1280, 720);

    public static void Build()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.referenceSize = ReferenceSize;

        var background = Child("Background", canvas.sceneObject);
        background.GetComponent<RectangleTransform>()!.Fill();
        background.AddComponent<Image>().color = new Color(0.09f, 0.13f, 0.22f);

        var title = Child("Title", canvas.sceneObject);
        title.GetComponent<RectangleTransform>()!.Pin(new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(900, 80));
        var titleText = title.AddComponent<Text>();
        titleText.content = "Hall 游戏大厅";
        titleText.fontSize = 56;
        titleText.alignment = eTextAlignment.Center;
        titleText.color = new Color(1f, 0.85f, 0.3f);

        var start = Child("StartButton", canvas.sceneObject);
        start.GetComponent<RectangleTransform>()!.Pin(new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(320, 96));
        start.AddComponent<Image>().color = new Color(0.15f, 0.65f, 0.3f);
        var button = start.AddComponent<Button>();

        var label = Child("Label", start);
        label.GetComponent<RectangleTransform>()!.Fill();
        var labelText = label.AddComponent<Text>();
        labelText.content = "Start 开始";
        labelText.fontSize = 40;
        labelText.alignment = eTextAlignment.Center;

        button.onClick += () =>
        {
            Log.Info("[FirstScene] start clicked");
            labelText.content = "Starting…";
        };
    }

    private static SceneObject Child(string name, SceneObject parent)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent.transform, keepWorld: false);
        o.AddComponent<RectangleTransform>();
        return o;
    }
}
