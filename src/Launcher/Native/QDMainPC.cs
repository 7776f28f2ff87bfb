using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Engine;
using Engine.Networking;

namespace QDMain;

/// <summary>The desktop road: no SDK, so initialisation succeeds at once and update requests go to the update service over HTTP.</summary>
public sealed class QDMainPC : IQDMainNative
{
    private const int RequestTimeoutSeconds = 3600;

    public void HVInit(JsonNode? data) => QDMainNative.Instance.OnHVInit(0, null);

    public void UpdateApp(string? currVersion, string? region) =>
        QDMainSetup.Instance?.StartRoutine(RequestAPP(currVersion, region));

    public void UpdateGame(string? moduleId, string? currVersion, string? checkVersion) =>
        QDMainSetup.Instance?.StartRoutine(RequestGame(moduleId, currVersion, checkVersion));

    public void DataTrack(JsonNode? data) { }
    public void InitCrashReport(JsonNode? data) { }
    public void SetBrige(string? filename) { }
    public void Dispose() { }

    private static IEnumerator RequestAPP(string? currVersion, string? region)
    {
        var url = string.Format(CultureInfo.InvariantCulture, "{0}/v1/vcapi/update/{1}/{2}/{3}/test/{4}?format=json&type=gnt",
            BaseUrl(), Segment(QDMainConfig.appId), QDMainConfig.channelId.ToString(CultureInfo.InvariantCulture), Segment(currVersion), Segment(region));
        Log.Info("[QDMainPC] RequestAPP, url:" + url);
        var request = Send(url);
        yield return request;
        QDMainNative.Instance.OnUpdateApp(0, request.text);
    }

    private static IEnumerator RequestGame(string? moduleId, string? currVersion, string? checkVersion)
    {
        var url = BaseUrl() + "/v1/vcapi/update_game/" + Segment(moduleId) + "/" + Segment(currVersion) + "/" + Segment(checkVersion) + "?format=json&type=gnt";
        Log.Info("[QDMainPC] RequestGame, url:" + url);
        var request = Send(url);
        yield return request;
        QDMainNative.Instance.OnUpdateGame(0, request.text);
    }

    private static WebRequest Send(string url)
    {
        var request = WebRequest.Get(url);
        request.timeout = RequestTimeoutSeconds;
        return request.Send();
    }

    private static string BaseUrl()
    {
        if (QDMainConfig.hvUrls is { Length: > 0 } urls) return urls[0];
        Log.Error("[QDMainPC] no SDK base url configured");
        return "";
    }

    // Versions come from downloaded files: escaped, they cannot change the path. Plain ids and versions are unchanged.
    private static string Segment(string? part) => Uri.EscapeDataString(part ?? "");
}
