/*
 * Relays account events to three optional delegates fixed at construction, calling them directly
 * with the arguments unchanged. Logout and the public callback are one-way and dropped without a
 * delegate, whereas an account switch returns its delegate's answer to the caller, so that
 * delegate must decide before returning.
 */
using Engine.Java;

namespace Halvan;

/// <summary>The SDK's account events ("com.halvan.gantry.GantryHalvanSdkCallback"), on the Java thread.</summary>
public class HalvanSdkCallbackJavaProxy : JavaProxy
{
    private readonly LogoutDelegate? _logout;
    private readonly SwitchAccountDelegate? _switchAccount;
    private readonly PublicDelegate? _publicDelegate;

    public HalvanSdkCallbackJavaProxy(PublicDelegate? publicDelegate, LogoutDelegate? logout, SwitchAccountDelegate? switchAccount)
        : base("com.halvan.gantry.GantryHalvanSdkCallback")
    {
        // Needs the main thread, since it may create the hand-over object.
        JavaCallBackToMainThread.CheckInit();
        _logout = logout;
        _switchAccount = switchAccount;
        _publicDelegate = publicDelegate;
    }

    public void hvPublicCallback(int type, string mapJson) => _publicDelegate?.Invoke(type, mapJson);

    public void onLogout(int code, string msg) => _logout?.Invoke(code, msg);

    /// <summary>Without a callback the switch is allowed.</summary>
    public bool onSwitchAccount(int code, string data) => _switchAccount == null || _switchAccount(code, data);
}
