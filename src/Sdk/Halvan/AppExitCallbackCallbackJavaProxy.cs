/*
 * Relays either outcome of the exit dialog to the delegate given for it at construction. A null
 * delegate drops that outcome, and nothing here switches threads.
 */
using Engine.Java;

namespace Halvan;

/// <summary>Answers the SDK's exit dialog ("com.halvan.gantry.GantryOnAppExitCallback") on the Java thread.</summary>
public class AppExitCallbackCallbackJavaProxy : JavaProxy
{
    private readonly ExitConfirmDelegate? _exitConfirm;
    private readonly ExitCancelDelegate? _exitCancel;

    public AppExitCallbackCallbackJavaProxy(ExitConfirmDelegate? exitConfirm, ExitCancelDelegate? exitCancel)
        : base("com.halvan.gantry.GantryOnAppExitCallback")
    {
        // May create a scene object, so construct this proxy on the main thread.
        JavaCallBackToMainThread.CheckInit();
        _exitConfirm = exitConfirm;
        _exitCancel = exitCancel;
    }

    public void onExitConfirm(string res) => _exitConfirm?.Invoke(res);

    public void onExitCancel() => _exitCancel?.Invoke();
}
