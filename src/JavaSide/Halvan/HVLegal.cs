/*
 * Stores the game's anti-addiction delegate and puts questions to it, and answers privacy requests
 * from userAgrees. Proxies are checked on the caller's thread, so a null or wrong one throws at
 * once, while the calls into them are queued on HalvanThread. The delegate is looked up inside the
 * queued work, so a missing one faults the returned task.
 */
using Engine.Java;

namespace JavaSide.Halvan;

/// <summary>"com.halvan.leagl.HVLegal": the anti-addiction service and the privacy consent dialog.</summary>
public static class HVLegal
{
    public const string JavaName = "com.halvan.leagl.HVLegal";

    private static volatile JavaProxy? _antiAddict;

    /// <summary>What the user answers in the privacy dialog.</summary>
    public static volatile bool userAgrees = true;

    public static void setAntiAddictDelegate(JavaProxy? addictDelegate) =>
        _antiAddict = HalvanThread.Require(addictDelegate, HalvanInterfaces.AntiAddict);

    public static void showPrivacy(JavaProxy? callback)
    {
        var cb = HalvanThread.Require(callback, HalvanInterfaces.Privacy);
        // Read before queueing, so changing userAgrees afterwards does not alter the answer to a
        // dialog already requested.
        var agree = userAgrees;
        HalvanThread.thread.Run(() => cb.Invoke("onPrivacyAgree", agree));
    }

    public static Task<bool> DeviceAskIsGaming() => HalvanThread.thread.Run(() => (bool)Delegate().Invoke("isGaming")!);

    public static Task<bool> DeviceAskCustomUI() => HalvanThread.thread.Run(() => (bool)Delegate().Invoke("enableCustomUI")!);

    public static Task DeviceAddictInfoUpdate(string? json) => HalvanThread.thread.Run(() => Delegate().Invoke("didAddictInfoUpdate", json));

    public static void Reset()
    {
        _antiAddict = null;
        userAgrees = true;
    }

    private static JavaProxy Delegate() =>
        _antiAddict ?? throw new JavaException("java.lang.IllegalStateException", "no anti-addiction delegate set");
}
