using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// The running engine: objects, behaviours, routines, clocks and the hand-over queue. One main thread
/// calls <see cref="Step"/> once per frame; hosts (headless, window, tests) differ only in how they call it.
/// </summary>
public sealed class World : IDisposable
{
    private static World? _current;

    private readonly List<SceneObject> _objects = [];
    private readonly List<Behaviour?> _behaviours = [];
    private readonly List<Behaviour> _startQueue = [];
    private readonly List<Behaviour> _startBatch = [];
    private readonly List<Routine?> _routines = [];
    private readonly List<object> _destroyQueue = [];
    private readonly List<Scene> _scenes = [];
    private readonly ConcurrentQueue<Action> _handOver = new();
    private int _nullBehaviours;
    private int _endedRoutines;
    private int _mainThreadId;
    private double _preferencesSavedAt = double.NegativeInfinity;
    private readonly object _workGate = new();
    private long _workEvents;
    private int _workInFlight;

    /// <summary>Changed preferences are written at a frame's end at most this often, so a kill loses at most this much.</summary>
    public const double PreferenceSaveSeconds = 1.0;

    public World(bool isPlaying = true, TimeProvider? time = null)
    {
        this.isPlaying = isPlaying;
        this.time = time ?? TimeProvider.System;
        _mainThreadId = Environment.CurrentManagedThreadId;
        keptScene = new Scene("KeptAcrossLoads");
        activeScene = new Scene("Untitled");
        _scenes.Add(activeScene);
        _current = this;
    }

    public static World? Current => _current;
    public static World Require => _current ?? throw new InvalidOperationException("No engine world is running.");

    public bool isPlaying { get; }
    public EngineClock clock { get; } = new();
    /// <summary>The clock every time-out reads: the system's, or one a test steps with the frames.</summary>
    public TimeProvider time { get; }
    public Scene activeScene { get; internal set; }
    public Scene keptScene { get; }
    public IReadOnlyList<Scene> loadedScenes => _scenes;
    public bool isMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>True while scene data is being built: callbacks wait until the whole tree is in place.</summary>
    internal bool building { get; set; }

    /// <summary>Called after late per-frame callbacks and the pipeline's recording, before deferred destruction: the host draws here.</summary>
    public event Action? rendering;

    /// <summary>Runs one frame of <paramref name="realSeconds"/> real time (game time moves by it times the time scale).</summary>
    public void Step(double realSeconds)
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        clock.Advance(realSeconds);
        DrainHandOver();
        RunStarts();
        var count = _behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (b is not { isLive: true, started: true }) continue;
            // Called directly, not through Guard: a delegate per behaviour per frame would allocate.
            try { b.OnFrame(); }
            catch (Exception e) { LogFailure(b, "per-frame", e); }
        }
        ResumeRoutines();
        count = _behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (b is not { isLive: true, started: true }) continue;
            try { b.OnLateFrame(); }
            catch (Exception e) { LogFailure(b, "late per-frame", e); }
        }
        Rendering.Graphics.RenderFrame();
        rendering?.Invoke();
        Rendering.Graphics.EndFrame();
        RunDestroyQueue();
        Compact();
        SavePreferencesIfDue();
    }

    /// <summary>Hands work to the main thread from any thread; it runs at the start of the next frame.</summary>
    public void HandOver(Action work)
    {
        _handOver.Enqueue(work);
        SignalWork();
    }

    /// <summary>
    /// Counts off-thread work until it ends, so that a host stepping frames faster than real time can wait for
    /// it (<see cref="WaitForWork"/>) rather than let limits on the stepped clocks judge how long it took.
    /// </summary>
    public void TrackWork(Task work)
    {
        Interlocked.Increment(ref _workInFlight);
        work.ContinueWith(_ =>
        {
            Interlocked.Decrement(ref _workInFlight);
            SignalWork();
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Tracked work that has not ended yet.</summary>
    public int workInFlight => Volatile.Read(ref _workInFlight);

    /// <summary>Counts hand-overs and ends of tracked work: read it before a frame to wait for what comes after.</summary>
    public long workEvents => Interlocked.Read(ref _workEvents);

    /// <summary>
    /// Blocks until work was handed over or tracked work ended since <see cref="workEvents"/> read
    /// <paramref name="seen"/>, or until nothing is in flight; false when <paramref name="guard"/> passed first.
    /// </summary>
    public bool WaitForWork(long seen, TimeSpan guard)
    {
        lock (_workGate)
        {
            // Every pulse comes with a new event, so one wait decides.
            if (workEvents == seen && workInFlight > 0) return Monitor.Wait(_workGate, guard);
        }
        return true;
    }

    /// <summary>
    /// Blocks until work was handed over or tracked work ended since <see cref="workEvents"/> read
    /// <paramref name="seen"/>, or until <paramref name="timeout"/> passes; false on the time-out. A host pacing
    /// frames in real time waits here, so what is handed over can go on without waiting out the frame.
    /// </summary>
    public bool WaitForWorkEvent(long seen, TimeSpan timeout)
    {
        lock (_workGate)
        {
            return workEvents != seen || Monitor.Wait(_workGate, timeout);
        }
    }

    private void SignalWork()
    {
        lock (_workGate)
        {
            _workEvents++;
            Monitor.PulseAll(_workGate);
        }
    }

    /// <summary>
    /// An engine message: calls <paramref name="method"/> with one text argument on every component of the
    /// active object named <paramref name="objectName"/>, on the main thread. Safe from any thread.
    /// </summary>
    public void SendMessage(string objectName, string method, string? argument) =>
        HandOver(() => DeliverMessage(objectName, method, argument));

    /// <summary>Pausing and losing focus write the preferences: the app may not come back.</summary>
    public void SetPaused(bool paused)
    {
        ForEachOn(b => Guard(b, "pause", () => b.OnPause(paused)));
        if (paused) PreferenceStore.SaveIfChanged();
    }

    public void SetFocused(bool focused)
    {
        ForEachOn(b => Guard(b, "focus", () => b.OnFocus(focused)));
        if (!focused) PreferenceStore.SaveIfChanged();
    }
    /// <summary>
    /// Runs the gizmo callback of every enabled behaviour on an active object (dormant ones of an editing world
    /// included) and returns the shapes drawn; a host with a debug overlay calls it after the frame.
    /// </summary>
    public IReadOnlyList<Rendering.GizmoBox> DrawGizmos()
    {
        Rendering.Gizmos.Begin();
        foreach (var b in _behaviours.ToArray())
            if (b is { destroyed: false, enabled: true } && b.sceneObject.activeInHierarchy) Guard(b, "gizmo", b.OnDrawGizmos);
        return Rendering.Gizmos.drawn;
    }

    internal void RaiseQuit() => ForEachOn(b => Guard(b, "quit", b.OnQuit));

    /// <summary>Ends the engine: every object is destroyed, then what changed in the preferences is written.</summary>
    public void Dispose()
    {
        foreach (var o in _objects.ToArray()) o.DestroyNow();
        PreferenceStore.SaveIfChanged();
        if (_current == this) _current = null;
    }

    // ---- objects ----

    internal void Register(SceneObject o) => _objects.Add(o);
    internal void Unregister(SceneObject o) => _objects.Remove(o);

    internal IReadOnlyList<SceneObject> AllObjects() => _objects.Where(o => o.isAlive).ToArray();

    internal SceneObject? Find(string name)
    {
        var slash = name.IndexOf('/');
        if (slash < 0)
        {
            foreach (var o in _objects)
                if (o.isAlive && o.activeInHierarchy && o.name == name) return o;
            return null;
        }
        var parts = name.Split('/', StringSplitOptions.RemoveEmptyEntries);
        foreach (var o in _objects)
        {
            if (!o.isAlive || o.transform.parent != null || o.name != parts[0]) continue;
            var t = o.transform;
            for (var i = 1; i < parts.Length && t != null; i++) t = t.Find(parts[i]);
            if (t != null && t.sceneObject.activeInHierarchy) return t.sceneObject;
        }
        return null;
    }

    internal void MoveToKept(SceneObject root)
    {
        foreach (var o in Descendants(root)) o.scene = keptScene;
    }

    internal static IEnumerable<SceneObject> Descendants(SceneObject root)
    {
        yield return root;
        foreach (var child in root.transform.children)
            foreach (var d in Descendants(child.sceneObject)) yield return d;
    }

    internal void QueueDestroy(object target)
    {
        if (target is SceneObject o) { if (o.destroyQueued) return; o.destroyQueued = true; }
        _destroyQueue.Add(target);
    }

    private void RunDestroyQueue()
    {
        if (_destroyQueue.Count == 0) return;
        var batch = _destroyQueue.ToArray();
        _destroyQueue.Clear();
        foreach (var target in batch)
        {
            if (target is SceneObject o) o.DestroyNow();
            else if (target is Component c && c.isAlive) c.sceneObject.DestroyComponentNow(c);
        }
    }

    // ---- scenes ----

    internal void AddScene(Scene scene) => _scenes.Add(scene);

    /// <summary>Unloads every scene but the kept one; objects kept across loads survive.</summary>
    internal void UnloadAllScenes()
    {
        foreach (var o in _objects.ToArray())
            if (o.isAlive && o.scene != keptScene && o.transform.parent == null) o.DestroyNow();
        foreach (var s in _scenes) s.isLoaded = false;
        _scenes.Clear();
    }

    // ---- behaviours and routines ----

    internal void Track(Behaviour b) => _behaviours.Add(b);

    internal void QueueStart(Behaviour b) => _startQueue.Add(b);

    private void RunStarts()
    {
        // Starts queued by other starts run in the same frame, before any per-frame call.
        while (_startQueue.Count > 0)
        {
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (var b in _startBatch) b.RunStart();
            _startBatch.Clear();
        }
    }

    internal void AddRoutine(Routine routine)
    {
        if (routine.Resume()) _routines.Add(routine);
    }

    internal void StopRoutinesOf(Behaviour owner)
    {
        foreach (var r in _routines)
            if (r != null && r.owner == owner) r.Stop();
    }

    private void ResumeRoutines()
    {
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r != null && !r.Resume()) { _routines[i] = null; _endedRoutines++; }
        }
    }

    /// <summary>Set when a behaviour is destroyed, so frames without destruction skip the scan.</summary>
    internal bool behaviourDestroyed;

    private void Compact()
    {
        if (behaviourDestroyed)
        {
            behaviourDestroyed = false;
            for (var i = 0; i < _behaviours.Count; i++)
                if (_behaviours[i] is { destroyed: true }) { _behaviours[i] = null; _nullBehaviours++; }
        }
        if (_nullBehaviours > 64 || _nullBehaviours > _behaviours.Count / 2)
        {
            _behaviours.RemoveAll(b => b == null);
            _nullBehaviours = 0;
        }
        if (_endedRoutines > 0)
        {
            _routines.RemoveAll(r => r == null || r.isDone);
            _endedRoutines = 0;
        }
    }

    private void SavePreferencesIfDue()
    {
        if (!PreferenceStore.hasUnsavedChanges || clock.realTime - _preferencesSavedAt < PreferenceSaveSeconds - 1e-9) return;
        _preferencesSavedAt = clock.realTime;
        PreferenceStore.SaveIfChanged();
    }

    private void ForEachOn(Action<Behaviour> action)
    {
        foreach (var b in _behaviours.ToArray())
            if (b is { isLive: true }) action(b);
    }

    internal static void Guard(Behaviour b, string callback, Action action)
    {
        try { action(); }
        catch (Exception e) { LogFailure(b, callback, e); }
    }

    private static void LogFailure(Behaviour b, string callback, Exception e) =>
        Log.Error($"[{b.GetType().Name}] {callback} callback failed: {e}");

    // ---- hand-over and messages ----

    private void DrainHandOver()
    {
        // Only what was queued before this frame: work handed over while draining waits a frame.
        var pending = _handOver.Count;
        while (pending-- > 0 && _handOver.TryDequeue(out var work))
        {
            try { work(); }
            catch (Exception e) { Log.Error($"[World] handed-over work failed: {e}"); }
        }
    }

    private void DeliverMessage(string objectName, string method, string? argument)
    {
        var target = Find(objectName);
        if (target == null)
        {
            Log.Warning($"[World] message {method} to '{objectName}': no active object of that name");
            return;
        }
        var delivered = false;
        foreach (var c in target.components.ToArray())
        {
            var m = FindReceiver(c.GetType(), method);
            if (m == null) continue;
            delivered = true;
            try { m.Invoke(c, m.GetParameters().Length == 1 ? [argument] : []); }
            catch (TargetInvocationException e)
            {
                Log.Error($"[World] message {method} to '{objectName}' failed: {e.InnerException}");
            }
        }
        if (!delivered) Log.Warning($"[World] message {method} to '{objectName}': no receiver");
    }

    private static MethodInfo? FindReceiver(Type type, string method)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t != null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != method) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0 || (ps.Length == 1 && ps[0].ParameterType == typeof(string))) return m;
            }
        }
        return null;
    }
}
