namespace Engine;

/// <summary>An operation that finishes on the main thread some frames later (a scene load, a web request, a package step).</summary>
public class PendingOperation : IPendingOperation
{
    private Action<PendingOperation>? _completed;

    public bool isDone { get; private set; }
    public float progress { get; protected set; }

    /// <summary>Raised once on completion; a handler added after completion runs at once.</summary>
    public event Action<PendingOperation>? completed
    {
        add
        {
            if (value == null) return;
            if (isDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    protected internal void Complete()
    {
        if (isDone) return;
        isDone = true;
        progress = 1f;
        var handlers = _completed;
        _completed = null;
        if (handlers == null) return;
        foreach (var handler in handlers.GetInvocationList().Cast<Action<PendingOperation>>())
        {
            try { handler(this); }
            catch (Exception e) { Log.Error($"[PendingOperation] completion handler failed: {e}"); }
        }
    }
}
