/*
 * Checks when a Behaviour's callbacks run, by recording their names and comparing the whole
 * sequence. The fixture steps the world frame by frame, and the tests switch, reparent or destroy
 * objects between steps.
 */
using Engine;
using TestSupport;

namespace Engine.Tests.Core;

public sealed class BehaviourLifecycleTests : IDisposable
{
    private readonly EngineFixture _f = new();
    public void Dispose() => _f.Dispose();

    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Static, so the recording outlives the component and is shared by the tests; each must
        /// clear it first.
        /// </summary>
        public static readonly List<string> Calls = [];
        protected internal override void OnCreate() => Calls.Add("create");
        protected internal override void OnEnabled() => Calls.Add("enable");
        protected internal override void OnStart() => Calls.Add("start");
        protected internal override void OnFrame() => Calls.Add("frame");
        protected internal override void OnLateFrame() => Calls.Add("late");
        protected internal override void OnDisabled() => Calls.Add("disable");
        protected internal override void OnDestroyed() => Calls.Add("destroy");
    }

    [Fact]
    public void Callbacks_RunInOrder_AcrossCreationFramesDisableAndDestruction()
    {
        Recorder.Calls.Clear();
        var o = new SceneObject("a");
        var r = o.AddComponent<Recorder>();
        Assert.Equal(["create", "enable"], Recorder.Calls);
        _f.Step();
        _f.Step();
        r.enabled = false;
        _f.Step();
        // Enabling again repeats "enable" but not "start", which comes once in the expected list.
        r.enabled = true;
        // Destruction waits for the next step: the object stays alive until then and still gets
        // that frame's "frame" and "late" before "disable" and "destroy".
        SceneObject.Destroy(o);
        Assert.True(o.isAlive);
        _f.Step();
        Assert.False(o.isAlive);
        Assert.Equal(
            ["create", "enable", "start", "frame", "late", "frame", "late", "disable", "enable", "frame", "late", "disable", "destroy"],
            Recorder.Calls);
    }

    [Fact]
    public void InactiveObject_DefersCreationUntilActivated()
    {
        Recorder.Calls.Clear();
        var parent = new SceneObject("p");
        parent.SetActive(false);
        var child = new SceneObject("c");
        child.transform.SetParent(parent.transform);
        // The child is active itself, but its inactive parent holds back even "create".
        child.AddComponent<Recorder>();
        _f.Step();
        Assert.Empty(Recorder.Calls);
        // Find passes over objects under an inactive parent, while FindAll lists them.
        Assert.Null(SceneObject.Find("c"));
        Assert.Contains(child, SceneObject.FindAll());
        parent.SetActive(true);
        _f.Step();
        Assert.Equal(["create", "enable", "start", "frame", "late"], Recorder.Calls);
        Assert.Same(child, SceneObject.Find("p/c"));
    }
}
