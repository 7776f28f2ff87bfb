namespace Engine.UI;

/// <summary>A UI part that reacts to a pointer click while it is interactable, active and enabled.</summary>
public abstract class Clickable : Behaviour
{
    public bool interactable = true;

    public bool canClick => interactable && isActiveAndEnabled;

    /// <summary>Clicks it as the pointer would; false when it cannot be clicked now.</summary>
    public bool Click()
    {
        if (!canClick) return false;
        OnClicked();
        return true;
    }

    private protected abstract void OnClicked();

    private protected void RunListeners(Delegate? handlers, Action<Delegate> call, string what)
    {
        if (handlers == null) return;
        // Each listener on its own: one failing must not keep the others from hearing the click.
        foreach (var h in handlers.GetInvocationList())
        {
            try { call(h); }
            catch (Exception e) { Log.Error($"[{GetType().Name}] {what} listener on '{name}' failed: {e}"); }
        }
    }
}
