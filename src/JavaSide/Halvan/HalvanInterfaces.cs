/*
 * Names the callback interfaces once for two users: HalvanThread.Require compares a proxy against
 * these names, and JavaSideClasses.Register passes the Methods table to the bridge. A new
 * interface needs both a constant and a table entry.
 */
namespace JavaSide.Halvan;

/// <summary>The platform SDK's callback interfaces and the methods it calls on them.</summary>
public static class HalvanInterfaces
{
    public const string AppExit = "com.halvan.gantry.GantryOnAppExitCallback";
    public const string ConvertHVString = "com.halvan.gantry.GantryConvertHVStringCallback";
    public const string HVRequest = "com.halvan.gantry.GantryHVRequestCallback";
    public const string HalvanSdk = "com.halvan.gantry.GantryHalvanSdkCallback";
    public const string AntiAddict = "com.halvan.leagl.AntiAddictDelegate";
    public const string WebViewClose = "com.halvan.view.HVWebView$OnCloseListener";
    public const string Privacy = "com.halvan.leagl.PrivacyCallback";
    public const string PerformReport = "com.halvan.performancereport.PerformGantryCallBack";

    /// <summary>
    /// The SDK classes pass these same method names to Invoke as literals, so rename both together.
    /// Case matters: "OnClosed" starts with a capital, unlike the others.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string[]> Methods = new Dictionary<string, string[]>
    {
        [AppExit] = ["onExitConfirm", "onExitCancel"],
        [ConvertHVString] = ["onSuccess", "onFailed"],
        [HVRequest] = ["onResponse", "onError"],
        [HalvanSdk] = ["hvPublicCallback", "onLogout", "onSwitchAccount"],
        [AntiAddict] = ["isGaming", "didAddictInfoUpdate", "enableCustomUI"],
        [WebViewClose] = ["OnClosed"],
        [Privacy] = ["onPrivacyAgree"],
        [PerformReport] = ["onResponseCallback"],
    };
}
