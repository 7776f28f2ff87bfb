/*
 * Loads a small scene from JSON and checks that the sample components are attached and their
 * button fields point at the named objects. The engine fixture supplies the world that the static
 * scene calls work on.
 */
using Engine;
using Engine.UI;
using TestSupport;

namespace UITweening.Tests;

public sealed class SampleBehaviourTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void SceneData_PlacesTheSamples_AndFillsButtonReferences_WhichNothingReads()
    {
        Scenes.LoadNow(SceneData.Parse("""
            {"name": "Test", "objects": [
              {"name": "Create", "components": [{"type": "Engine.UI.Button"}]},
              {"name": "Back", "components": [{"type": "Engine.UI.Button"}]},
              {"name": "Panel", "components": [
                {"type": "Test"},
                {"type": "TestWebviewUI", "fields": {"createBtn": {"ref": "Create"}, "gobackBtn": {"ref": "Back"}}}]}
            ]}
            """));
        // Two frames run first, so an error the components log while starting up reaches the
        // capture checked at the end.
        _f.Step(0.1, frames: 2);

        var panel = SceneObject.Find("Panel")!;
        Assert.NotNull(panel.GetComponent<Test>());
        var ui = panel.GetComponent<TestWebviewUI>()!;
        Assert.Same(SceneObject.Find("Create")!.GetComponent<Button>(), ui.createBtn);
        Assert.Same(SceneObject.Find("Back")!.GetComponent<Button>(), ui.gobackBtn);
        // The JSON gives no value for this field, so it stays null.
        Assert.Null(ui.loadUrlLocalBtn);
        var clicks = 0;
        // The count comes from the test's own handler.
        ui.createBtn!.onClick += () => clicks++;
        ui.createBtn.Click();
        Assert.Equal(1, clicks);
        Assert.Empty(_f.log.TextsAt(LogLevel.Error));
    }
}
