using System.Collections;

namespace Engine;

/// <summary>
/// A step-wise operation resumed once per frame. It may yield null (next frame), a nested enumerator
/// (run inline until it ends), another routine or any pending operation (wait for it).
/// </summary>
public sealed class Routine : IPendingOperation
{
    private readonly Stack<IEnumerator> _stack = new();
    private IPendingOperation? _waitingOn;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        this.owner = owner;
        _stack.Push(body);
    }

    public Behaviour owner { get; }
    public bool isDone { get; private set; }

    internal void Stop()
    {
        isDone = true;
        _stack.Clear();
        _waitingOn = null;
    }

    /// <summary>Runs until the next yield that waits. Returns false once the routine has ended.</summary>
    internal bool Resume()
    {
        if (isDone) return false;
        if (_waitingOn != null)
        {
            if (!_waitingOn.isDone) return true;
            _waitingOn = null;
        }
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"[Routine] {owner.GetType().Name} on '{SafeName()}' failed: {e}");
                Stop();
                return false;
            }
            if (isDone) return false; // stopped from inside its own step
            if (!moved) { _stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case IPendingOperation op:
                    if (op == this) throw new InvalidOperationException("A routine cannot wait on itself.");
                    if (op.isDone) return true; // Still costs one frame, like any yield.
                    _waitingOn = op;
                    return true;
                default:
                    return true;
            }
        }
        isDone = true;
        return false;
    }

    private string SafeName() => owner.isAlive ? owner.sceneObject.name : "(destroyed)";
}
