/*
 * Holds the launcher's settings as mutable static fields, so a value set at one stage is seen by
 * code that reads it later. QDMainSetup.GameStart calls Log first, then builds the SDK init
 * document from the identifiers, log flag and URLs here, which must therefore be set before it.
 * Reset is called from QDMainSetup.ResetForRestart so that one start-up's values don't reach the
 * next.
 */
using System.Text;

namespace QDMain;

/// <summary>
/// The launcher's static configuration, filled in stages during start-up (environment, channel identity,
/// channel configuration) and read by the downloaded code afterwards.
/// </summary>
public static class QDMainConfig
{
    /// <summary>
    /// When true, QDVersionCheck.Start goes straight to loading code, with no version request or
    /// download.
    /// </summary>
    public static bool skipVersionCheck = false;
    public static bool editorMockMobile = false;
    public static bool hvLog = true;
    public static string? cpId;
    public static string? appId;
    public static uint channelId = 0;
    public static string? channelName;
    public static string? hallName;
    public static string? ipRegion;
    public static string? region_api;
    public static string? assetsFolder = "StreamingAssets";
    /// <summary>
    /// Null is allowed: BuildHVInitJson then sends an empty baseUrls array, and Log prints the
    /// heading alone.
    /// </summary>
    public static string[]? hvUrls;
    // Identifiers and credentials of outside services, handed to the downloaded code; never logged.
    public static string? thirdAppId;
    public static string? thirdAppKey;
    public static string? thirdAppSecret;
    public static string? thirdOaidCert;
    public static string? thirdServerId;
    public static string? thirdServerName;
    public static string? thirdMerchantId;
    public static string? aliKey;
    public static string? wxAppid;
    public static string appUpdateUri = "v1/vcapi/update";
    public static string gameUpdateUri = "v1/vcapi/update_game";

    /// <summary>
    /// Prints a chosen subset as one log entry; a new field appears only if appended here, and
    /// credentials must stay out.
    /// </summary>
    public static void Log()
    {
        var sb = new StringBuilder("[QDMainConfig] Info:");
        sb.Append("\r\nQDMainConfig.skipVersionCheck=").Append(skipVersionCheck ? "True" : "False");
        sb.Append("\r\nQDMainConfig.frameworkVersion=").Append(GameEnv.frameworkVersion);
        sb.Append("\r\nQDMainConfig.env=").Append(GameEnv.currEnv);
        sb.Append("\r\nQDMainConfig.cpId=").Append(cpId);
        sb.Append("\r\nQDMainConfig.appId=").Append(appId);
        sb.Append("\r\nQDMainConfig.channelId=").Append(channelId);
        sb.Append("\r\nQDMainConfig.channelName=").Append(channelName);
        sb.Append("\r\nQDMainConfig.hallName=").Append(hallName);
        sb.Append("\r\nQDMainConfig.assetsFolder=").Append(assetsFolder);
        sb.Append("\r\nQDMainConfig.hvUrls:");
        if (hvUrls != null)
            foreach (var url in hvUrls) sb.Append("\r\n    ").Append(url);
        Engine.Log.Info(sb.ToString());
    }

    /// <summary>Back to the values at process start (tests run many start-ups in one process).</summary>
    internal static void Reset()
    {
        // These assignments repeat the field initialisers by hand: change a default or add a field
        // in both places, or a second start in the process begins with different values.
        skipVersionCheck = false;
        editorMockMobile = false;
        hvLog = true;
        cpId = appId = channelName = hallName = ipRegion = region_api = null;
        channelId = 0;
        assetsFolder = "StreamingAssets";
        hvUrls = null;
        thirdAppId = thirdAppKey = thirdAppSecret = thirdOaidCert = thirdServerId = thirdServerName = thirdMerchantId = null;
        aliKey = wxAppid = null;
        appUpdateUri = "v1/vcapi/update";
        gameUpdateUri = "v1/vcapi/update_game";
    }
}
