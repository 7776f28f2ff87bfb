/*
 * Passes the service's questions and updates to one optional delegate and returns its answers
 * synchronously, so they cannot be deferred to a later frame. Without a delegate, both questions
 * answer false and updates are dropped.
 */
using Engine.Java;

namespace Halvan.Impl;

/// <summary>Answers the SDK's anti-addiction service ("com.halvan.leagl.AntiAddictDelegate") on the Java thread.</summary>
internal class AntiAddictJavaProxy : JavaProxy
{
    private readonly IAntiAddictDelegate? _antiAddictDelegate;

    public AntiAddictJavaProxy(IAntiAddictDelegate? addictDelegate) : base("com.halvan.leagl.AntiAddictDelegate")
    {
        _antiAddictDelegate = addictDelegate;
    }

    public bool isGaming() => _antiAddictDelegate != null && _antiAddictDelegate.IsGaming();

    public void didAddictInfoUpdate(string json) => _antiAddictDelegate?.AddictInfoUpdate(json);

    public bool enableCustomUI() => _antiAddictDelegate != null && _antiAddictDelegate.EnableCustomUI();
}
