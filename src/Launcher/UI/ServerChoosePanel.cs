/*
 * Builds the environment buttons once at start by cloning a template, then hides the template. A
 * click passes through SetEnv, which selects the environment, runs the callback and destroys the
 * panel, so a panel serves one choice. The callback must be assigned before a button is clicked.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.UI;

namespace QDMain;

/// <summary>The environment picker: one button per named environment; choosing one selects it and runs the callback.</summary>
public sealed class ServerChoosePanel : Behaviour
{
    public SceneObject? btnTemplate;
    public RectangleTransform? content;
    public RectangleTransform? srollRect;
    public Toggle? _toggleSkipVersionCheck;
    public Action? callback;

    protected override void OnStart()
    {
        var envs = GameEnv.GetAllEnv();
        var n = envs?.Count ?? 0;
        // Four buttons to a row, rounded up, with one entry taken off for "default", which gets no
        // button: 6 names leave 5 buttons, (6 + 2) / 4 = 2 rows, height 560.
        var rows = (n + 2) / 4;
        if (content != null) content.size = new Vector2(content.size.X, rows * 240 + 80);
        if (rows == 1 && srollRect != null) srollRect.anchoredPosition = new Vector2(srollRect.anchoredPosition.X, -240);
        foreach (var env in envs ?? [])
        {
            // Names without a display name are skipped below, yet they still count towards the
            // height above.
            if (string.IsNullOrEmpty(env) || env == "default" || btnTemplate == null) continue;
            var display = GameEnv.GetEnv(env)?.GetString("name", "") ?? "";
            if (string.IsNullOrEmpty(display)) continue;
            var button = SceneObject.Instantiate(btnTemplate, btnTemplate.transform.parent);
            button.transform.localScale = Vector3.One;
            button.transform.localPosition = Vector3.Zero;
            button.SetActive(true);
            button.name = display;
            var label = button.GetComponentInChildren<Text>(includeInactive: true);
            if (label != null) label.content = display;
            var name = env;
            if (button.GetComponent<Button>() is { } b) b.onClick += () => SetEnv(name, display);
        }
        btnTemplate?.SetActive(false);
        if (_toggleSkipVersionCheck != null)
        {
            _toggleSkipVersionCheck.valueChanged += OnToggleValueChanged;
            _toggleSkipVersionCheck.sceneObject.SetActive(false);
        }
        // Every opening starts with the version check on, whatever was set earlier.
        QDMainSetup.SetSkipVersionCheck(false);
    }

    private void OnToggleValueChanged(bool isOn) => QDMainSetup.SetSkipVersionCheck(isOn);

    private void SetEnv(string env, string name)
    {
        Log.Info("[ServerChoosePanel] SetEnv:" + env + ", name:" + name);
        try
        {
            // Selected first, so the callback already sees the new environment. An error in either
            // step is logged and the panel still closes.
            GameEnv.SetEnv(env);
            callback?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("[ServerChoosePanel] Confirm call back error:" + e);
        }
        SceneObject.Destroy(sceneObject);
    }
}
