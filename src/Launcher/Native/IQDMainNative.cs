using System.Text.Json.Nodes;

namespace QDMain;

/// <summary>A platform's road to the SDK and the update service. Requests are fire-and-forget; answers come back through <see cref="QDMainNative"/>.</summary>
public interface IQDMainNative : IDisposable
{
    void HVInit(JsonNode? data);
    void UpdateApp(string? currVersion, string? region);
    void UpdateGame(string? moduleId, string? currVersion, string? checkVersion);
    void DataTrack(JsonNode? data);
    void InitCrashReport(JsonNode? data);
    void SetBrige(string? filename);
}
