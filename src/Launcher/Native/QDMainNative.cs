/*
 * Forwards launcher requests to the one platform implementation picked in Init and brings its
 * answers back to listeners. A request goes out through HVInit, UpdateApp or UpdateGame; the
 * implementation later calls the matching On method, which logs the result and runs the public
 * callback. Callbacks are plain fields, so they must be assigned before the request is made.
 * Requests made while no implementation exists are dropped by the null checks.
 */
using System.Text.Json.Nodes;
using Engine;

namespace QDMain;

/// <summary>The process-wide facade of the native layer: one platform implementation, the SDK-ready flag and the result callbacks.</summary>
public sealed class QDMainNative : Singleton<QDMainNative>
{
    private bool _bInitHV;
    private IQDMainNative? _impl;

    public Action? onHvInitCallback;
    public Action<string?>? onUpdateAppCallback;
    public Action<string?>? onUpdateGameCallback;

    public bool isHVInit => _bInitHV;
    public IQDMainNative? impl => _impl;

    /// <summary>Chooses the implementation: the Java side on devices (and desktop runs that emulate one), HTTP on the desktop.</summary>
    protected override void Init()
    {
        base.Init();
        _impl = App.platform == AppPlatform.Android ? new QDMainAndroid() : new QDMainPC();
    }

    protected override void OnDestroy()
    {
        _impl?.Dispose();
        base.OnDestroy();
    }

    public void HVInit(JsonNode data)
    {
        // Only a successful start sets the flag, so a failed one may be tried again. On the
        // desktop the answer comes before this call returns.
        if (_bInitHV) return;
        Log.Info("[QDMainNative] HVInit, data=" + data.ToJsonString());
        _impl?.HVInit(data);
    }

    public void UpdateApp(string? currVersion, string? region)
    {
        Log.Info("[QDMainNative] UpdateApp, currVersion=" + currVersion + ", region=" + region);
        _impl?.UpdateApp(currVersion, region);
    }

    public void UpdateGame(string? moduleId, string? currVersion, string? checkVersion)
    {
        Log.Info("[QDMainNative] UpdateGame, moduleId=" + moduleId + ", currVersion=" + currVersion + ", checkVersion=" + checkVersion);
        _impl?.UpdateGame(moduleId, currVersion, checkVersion);
    }

    public void DataTrack(JsonNode? data) => _impl?.DataTrack(data);
    public void InitCrashReport(JsonNode? data) => _impl?.InitCrashReport(data);
    /// <summary>
    /// On the desktop this gives up update requests still running, so call it before new ones.
    /// </summary>
    public void SetBrige(string? filename) => _impl?.SetBrige(filename);

    public void Dispose() => _impl?.Dispose();

    public void OnHVInit(int errcode, string? result)
    {
        Log.Info("[QDMainNative] OnHVInit:" + result);
        if (errcode == 0) _bInitHV = true;
        // Runs on failure too, so listeners must read isHVInit to learn the outcome.
        onHvInitCallback?.Invoke();
    }

    public void OnUpdateApp(int errcode, string? result)
    {
        Log.Info("[QDMainNative] OnUpdateApp, result=" + result);
        // A non-zero code is only logged; the listener hears nothing.
        if (errcode == 0) onUpdateAppCallback?.Invoke(result);
    }

    public void OnUpdateGame(int errcode, string? result)
    {
        Log.Info("[QDMainNative] OnUpdateGame, result=" + result);
        if (errcode == 0) onUpdateGameCallback?.Invoke(result);
    }
}
