/*
 * Checks how scenes described in JSON become live objects, and what survives when another scene is
 * loaded. LoadNow builds a parsed scene at once; LoadAsync asks the added sources for a scene by
 * name and finishes during a later step. Panel records its fields at creation, which shows whether
 * the loader had filled them by then.
 */
using TestSupport;

namespace Engine.Tests.Scenes;

public sealed class SceneLoadingTests : IDisposable
{
    private readonly EngineFixture _f = new();
    public void Dispose() => _f.Dispose();

    public sealed class Panel : Behaviour
    {
        /// <summary>
        /// Static, because the loader makes the panels itself and the test holds no instance. It
        /// outlives a test, so it must be cleared before use.
        /// </summary>
        public static readonly List<string> Seen = [];
        public string title = "";
        public int count;
        public SceneObject? target;
        public Panel? peer;
        public Template? template;

        /// <summary>
        /// A missing reference adds nothing between the colons, so unset fields stay visible in the
        /// text.
        /// </summary>
        protected internal override void OnCreate() => Seen.Add($"{name}:{title}:{count}:{target?.name}:{peer?.name}:{template?.root.name}");
    }

    private static SceneData Data(string json) => SceneData.Parse(json);

    /// <summary>
    /// The type is given by its reflection name, with a plus sign before a nested class. Root
    /// refers to Other, which comes later in the text, so references can't be resolved while
    /// objects are still being read in order.
    /// </summary>
    private const string Menu = """
    {"name": "Menu", "objects": [
      {"name": "Root", "components": [{"type": "Engine.Tests.Scenes.SceneLoadingTests+Panel",
         "fields": {"title": "hi", "count": 3, "target": {"ref": "Root/Child"}, "peer": {"ref": "Other"}, "template": {"resource": "Tpl"}}}],
       "children": [{"name": "Child", "active": false}]},
      {"name": "Other", "components": [{"type": "Engine.Tests.Scenes.SceneLoadingTests+Panel", "fields": {"title": "o"}}]}
    ]}
    """;

    [Fact]
    public void SceneData_FillsFieldsAndReferencesBeforeCreation()
    {
        Panel.Seen.Clear();
        // The template must be provided before the load, since the Tpl field is resolved while the
        // scene is built.
        PackagedResources.Provide("Tpl", System.Text.Encoding.UTF8.GetBytes("""{"name": "Tpl", "root": {"name": "FromTemplate"}}"""));
        Engine.Scenes.LoadNow(Data(Menu));
        Assert.Equal(["Root:hi:3:Child:Other:FromTemplate", "Other:o:0:::"], Panel.Seen);
        // Looking up by path passes over the inactive child, while FindAll still lists it.
        Assert.Null(SceneObject.Find("Root/Child"));
        Assert.Contains(SceneObject.FindAll(), o => o.name == "Child");
    }

    [Fact]
    public void AdditiveLoadKeepsTheFirstScene_SingleLoadKeepsOnlyKeptObjects()
    {
        Engine.Scenes.LoadNow(Data("""{"name": "First", "objects": [{"name": "A"}, {"name": "Keep"}]}"""));
        SceneObject.KeepAcrossLoads(SceneObject.Find("Keep")!);
        Engine.Scenes.AddSource(n => n == "Second" ? Data("""{"name": "Second", "objects": [{"name": "B"}]}""") : null);

        // The request alone changes nothing; the load takes effect in the next step.
        var additive = Engine.Scenes.LoadAsync("Second", SceneLoadMode.Additive);
        Assert.False(additive.isDone);
        _f.Step();
        Assert.True(additive.isDone);
        Assert.NotNull(SceneObject.Find("A"));
        Assert.NotNull(SceneObject.Find("B"));

        // With no mode given the load replaces what is there. Object A goes and the kept object
        // stays. The earlier B must go too, or the last check would find two.
        var single = Engine.Scenes.LoadAsync("Second");
        _f.Step();
        Assert.Equal("Second", single.scene!.name);
        Assert.Null(SceneObject.Find("A"));
        Assert.NotNull(SceneObject.Find("Keep"));
        Assert.Single(SceneObject.FindAll(), o => o.name == "B");
    }

    [Fact]
    public void ANewerSource_WinsOverAnOlderOneForTheSameName()
    {
        // Both delegates are held in variables because removing a source needs the same delegate
        // that was added.
        Func<string, SceneData?> older = n => n == "Shared" ? Data("""{"name": "Shared", "objects": [{"name": "Old"}]}""") : null;
        Func<string, SceneData?> newer = n => n == "Shared" ? Data("""{"name": "Shared", "objects": [{"name": "New"}]}""") : null;
        Engine.Scenes.AddSource(older);
        Engine.Scenes.AddSource(newer);
        try
        {
            Engine.Scenes.LoadAsync("Shared");
            _f.Step();
            Assert.NotNull(SceneObject.Find("New"));
            Assert.Null(SceneObject.Find("Old"));
        }
        finally
        {
            // Done in a finally block so that a failed check doesn't leave the sources answering
            // for this name.
            Engine.Scenes.RemoveSource(older);
            Engine.Scenes.RemoveSource(newer);
        }
    }

    [Fact]
    public void UnknownComponentTypeOrMissingScene_LogsAndTheRestLoads()
    {
        Engine.Scenes.LoadNow(Data("""{"name": "S", "objects": [{"name": "X", "components": [{"type": "No.Such.Type"}]}, {"name": "Y"}]}"""));
        Assert.NotNull(SceneObject.Find("Y"));
        Assert.Contains("[Scene] unknown component type 'No.Such.Type' on object 'X', skipped", _f.log.TextsAt(LogLevel.Error));

        // A name no source knows still completes the load, with a null scene, and the objects
        // already there are kept.
        var missing = Engine.Scenes.LoadAsync("Nowhere");
        _f.Step();
        Assert.Null(missing.scene);
        Assert.Contains("[Scenes] scene 'Nowhere' not found", _f.log.TextsAt(LogLevel.Error));
        Assert.NotNull(SceneObject.Find("Y"));
    }
}
