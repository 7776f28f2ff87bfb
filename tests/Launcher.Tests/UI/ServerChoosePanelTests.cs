/*
 * Tests the environment picker inside a small scene parsed from JSON. Build loads the scene and
 * steps a frame, in which the panel reads the environment table, so LoadEnvTable and any config
 * must come before it. The panel makes buttons from a template, sizes the content and shifts the
 * scroll area; a click selects the environment, runs the callback and removes the panel. The
 * default environment gets no button.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Launcher.Tests.Core;
using QDMain;

namespace Launcher.Tests.UI;

public sealed class ServerChoosePanelTests : StartupState
{
    private ServerChoosePanel Build()
    {
        // The ref fields name objects by their full path from Picker, so renaming or moving an
        // object means changing its ref as well.
        Engine.Scenes.LoadNow(SceneData.Parse("""
        {"name": "Picker", "objects": [{"name": "Picker", "components": [{"type": "QDMain.ServerChoosePanel",
            "fields": {"btnTemplate": {"ref": "Picker/Scroll/Content/Btn"}, "content": {"ref": "Picker/Scroll/Content"},
                       "srollRect": {"ref": "Picker/Scroll"}, "_toggleSkipVersionCheck": {"ref": "Picker/Skip"}}}],
          "children": [
            {"name": "Scroll", "components": [{"type": "Engine.UI.RectangleTransform", "fields": {"anchoredPosition": [5, 0]}}],
             "children": [{"name": "Content", "components": [{"type": "Engine.UI.RectangleTransform", "fields": {"size": [600, 10]}}],
               "children": [{"name": "Btn", "components": [{"type": "Engine.UI.RectangleTransform"}, {"type": "Engine.UI.Button"}],
                 "children": [{"name": "Label", "components": [{"type": "Engine.UI.Text"}]}]}]}]},
            {"name": "Skip", "components": [{"type": "Engine.UI.Toggle"}]}]}]}
        """));
        fixture.Step();
        return SceneObject.Find("Picker")!.GetComponent<ServerChoosePanel>()!;
    }

    [Fact]
    public void ThreeEnvironments_TwoButtons_HeightAndScrollMoved()
    {
        LoadEnvTable("""{"default": {}, "dev": {"name": "Dev"}, "release": {"name": "Release"}}""");
        QDMainConfig.skipVersionCheck = true;
        Build();
        // The height fits 80 for an empty list plus 120 for each button: 80 + 2 * 120 = 320. The
        // scroll area moves down by the same 240 and keeps its x of 5.
        Assert.Equal(320, SceneObject.FindAll().Single(o => o.name == "Content").GetComponent<RectangleTransform>()!.size.Y);
        Assert.Equal(-240, SceneObject.Find("Picker/Scroll")!.GetComponent<RectangleTransform>()!.anchoredPosition.Y);
        Assert.Equal(5, SceneObject.Find("Picker/Scroll")!.GetComponent<RectangleTransform>()!.anchoredPosition.X);
        // Inactive children are passed over because the template may still sit, hidden, beside the
        // buttons made from it.
        Assert.Equal(["Dev", "Release"], SceneObject.Find("Picker/Scroll/Content")!.transform.children
            .Where(c => c.sceneObject.activeSelf).Select(c => c.sceneObject.GetComponentInChildren<Text>()!.content));
        Assert.Null(SceneObject.Find("Picker/Skip"));
        // The flag was set to true before Build, so false shows that building the panel clears it.
        Assert.False(QDMainConfig.skipVersionCheck);
    }

    [Fact]
    public void ChoosingAnEnvironment_SelectsItRunsTheCallbackAndRemovesThePanel()
    {
        LoadEnvTable("""{"default": {}, "dev": {"name": "Dev", "hv_url": "http://dev"}, "qa": {}}""");
        var panel = Build();
        var ran = 0;
        panel.callback = () => ran++;
        // The button object carries the display name Dev, while the key dev is what ends up in
        // GameEnv.currEnv.
        SceneObject.Find("Picker/Scroll/Content/Dev")!.GetComponent<Button>()!.Click();
        fixture.Step();
        Assert.Equal(("dev", 1, false), (GameEnv.currEnv, ran, panel.isAlive));
        // The environment's single hv_url becomes a list of one.
        Assert.Equal(["http://dev"], QDMainConfig.hvUrls!);
        Assert.Contains("[ServerChoosePanel] SetEnv:dev, name:Dev", fixture.log.Texts);
    }

    [Fact]
    public void NoTable_HeightEighty_NoButtons_TemplateHidden()
    {
        Build();
        Assert.Equal(80, SceneObject.FindAll().Single(o => o.name == "Content").GetComponent<RectangleTransform>()!.size.Y);
        // The scene puts only the template under Content, so no active child means that it was
        // hidden and not left as a stray button.
        Assert.Equal(0, SceneObject.FindAll().Single(o => o.name == "Content").transform.children.Count(c => c.sceneObject.activeSelf));
    }
}
