using Engine.Java;

namespace Halvan.Impl;

/// <summary>Passes on the user's privacy consent ("com.halvan.leagl.PrivacyCallback") on the Java thread.</summary>
internal class PrivacyJavaProxy : JavaProxy
{
    private readonly PrivacyAgreeDelegate? _callback;

    public PrivacyJavaProxy(PrivacyAgreeDelegate? callback) : base("com.halvan.leagl.PrivacyCallback")
    {
        _callback = callback;
    }

    public void onPrivacyAgree(bool userClick) => _callback?.Invoke(userClick);
}
