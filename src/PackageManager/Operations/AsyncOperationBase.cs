using Engine;

namespace KezAsset;

/// <summary>
/// A package manager operation: started once, updated on the main thread by the operation system within the
/// frame's time slice, and completed with a status and an error text.
/// </summary>
public abstract class AsyncOperationBase : PendingOperation
{
    public eOperationStatus Status { get; private set; } = eOperationStatus.None;
    /// <summary>Why the operation failed; empty otherwise.</summary>
    public string Error { get; private set; } = "";
    public float Progress => progress;

    internal void Begin()
    {
        if (Status != eOperationStatus.None) return;
        Status = eOperationStatus.Processing;
        OnStart();
    }

    internal void Update()
    {
        if (isDone || Status != eOperationStatus.Processing) return;
        OnUpdate();
    }

    protected abstract void OnStart();
    protected abstract void OnUpdate();
    /// <summary>Called when the operation is given up (its package destroyed, the manager reset).</summary>
    protected virtual void OnAbort() { }

    internal void Abort() => GiveUp("user abort");

    /// <summary>Ends an operation whose update threw; it fails with the exception's message.</summary>
    internal void Crash(Exception e) => GiveUp(e.Message);

    // What the operation started is stopped; a failing stop does not keep it from ending.
    private void GiveUp(string error)
    {
        if (isDone) return;
        try { OnAbort(); }
        catch (Exception e) { Log.Error($"[KezAssets] {GetType().Name} abort failed: {e}"); }
        Finish(false, error);
    }

    protected void SetProgress(float value) => progress = value;

    protected void Finish(bool succeeded, string error = "")
    {
        if (isDone) return;
        Status = succeeded ? eOperationStatus.Succeed : eOperationStatus.Failed;
        Error = succeeded ? "" : error;
        Complete();
    }

    public override string ToString() => Status == eOperationStatus.Failed ? $"{GetType().Name}({Status}: {Error})" : $"{GetType().Name}({Status})";
}
