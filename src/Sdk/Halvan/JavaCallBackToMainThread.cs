using Engine;

namespace Halvan;

/// <summary>
/// Runs work handed over from other threads (chiefly the Java side's) on the main thread, once per frame,
/// in the order each thread handed it over.
/// </summary>
public class JavaCallBackToMainThread : Behaviour
{
    public const string ObjectName = "JavaCallBackToMainThread";

    // The one lock: guards every ready list and the hand-over of the instance.
    private static readonly object _lock = new();
    // Work handed over while no hand-over object lives; the next one takes it.
    private static readonly List<Action> _early = [];

    private static JavaCallBackToMainThread? _instance;

    private readonly List<Action> _readyToAdd = [];
    private readonly List<Action> _pendingActions = [];

    /// <summary>Makes sure the hand-over object exists. Main thread only.</summary>
    public static void CheckInit()
    {
        if (_instance != null && _instance.isAlive) return;
        var o = new SceneObject(ObjectName);
        var component = o.AddComponent<JavaCallBackToMainThread>();
        lock (_lock) _instance = component;
        SceneObject.KeepAcrossLoads(o);
    }

    /// <summary>Hands an action to the main thread; callable from any thread.</summary>
    public static void Add(Action action)
    {
        lock (_lock)
        {
            if (_instance != null)
            {
                _instance._readyToAdd.Add(action);
                return;
            }
            _early.Add(action);
        }
        // No hand-over object lives: have the main thread make one, so the work is not stranded.
        World.Current?.HandOver(CheckInit);
    }

    protected override void OnCreate()
    {
        lock (_lock)
        {
            _instance = this;
            _readyToAdd.AddRange(_early);
            _early.Clear();
        }
    }

    protected override void OnFrame()
    {
        lock (_lock)
        {
            if (_readyToAdd.Count > 0)
            {
                _pendingActions.AddRange(_readyToAdd);
                _readyToAdd.Clear();
            }
        }
        if (_pendingActions.Count == 0) return;
        for (var i = 0; i < _pendingActions.Count; i++)
        {
            try { _pendingActions[i](); }
            catch (Exception e) { Engine.Log.Error($"[JavaCallBackToMainThread] handed-over work failed: {e}"); }
        }
        _pendingActions.Clear();
    }

    protected override void OnDestroyed()
    {
        lock (_lock)
        {
            if (_instance != this) return;
            // Work not yet run waits for the next hand-over object instead of being lost.
            _early.InsertRange(0, _readyToAdd);
            _readyToAdd.Clear();
            _instance = null;
        }
    }
}
