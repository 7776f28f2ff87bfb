using System.Collections;

namespace Engine;

/// <summary>
/// A component with callbacks. Order: creation, enable, start (before its first per-frame call),
/// per-frame and late per-frame each frame, disable, destruction; pause, focus and quit when the app says so.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool created;
    internal bool started;
    internal bool isLive;        // enable callback delivered and not yet disabled
    internal bool startQueued;
    internal bool dormant;     // an editing world that does not run this type

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (destroyed || dormant || !created) return;
            if (value && sceneObject.activeInHierarchy) TurnOn();
            else if (!value) TurnOff();
        }
    }

    public bool isActiveAndEnabled => isLive;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnPause(bool paused) { }
    protected internal virtual void OnFocus(bool focused) { }
    protected internal virtual void OnQuit() { }
    /// <summary>Draws debug shapes with <see cref="Rendering.Gizmos"/>, when a host shows them (also in editing worlds).</summary>
    protected internal virtual void OnDrawGizmos() { }

    /// <summary>Starts a routine; it runs to its first yield at once, then once per frame.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        // From the creation callback on, as long as the behaviour is (about to be) enabled on an active object.
        if (destroyed || !enabled || !sceneObject.activeInHierarchy)
            throw new InvalidOperationException($"Routine started on inactive {GetType().Name} '{name}'.");
        var routine = new Routine(this, body);
        World.Require.AddRoutine(routine);
        return routine;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.owner == this) routine.Stop();
    }

    public void StopAllRoutines() => World.Current?.StopRoutinesOf(this);

    internal void Activate()
    {
        if (destroyed || dormant) return;
        if (!created)
        {
            created = true;
            World.Guard(this, "creation", OnCreate);
            if (destroyed) return;
        }
        if (_enabled && sceneObject.activeInHierarchy) TurnOn();
    }

    internal void TurnOn()
    {
        if (isLive) return;
        isLive = true;
        World.Guard(this, "enable", OnEnabled);
        if (!started && !startQueued && isLive)
        {
            startQueued = true;
            World.Require.QueueStart(this);
        }
    }

    internal void TurnOff()
    {
        if (!isLive) return;
        isLive = false;
        World.Current?.StopRoutinesOf(this);
        World.Guard(this, "disable", OnDisabled);
    }

    internal void RunStart()
    {
        startQueued = false;
        if (started || !isLive || destroyed) return;
        started = true;
        World.Guard(this, "start", OnStart);
    }

    internal void RunDestroy()
    {
        if (destroyed) return;
        TurnOff();
        destroyed = true;
        if (created) World.Guard(this, "destruction", OnDestroyed);
    }
}
