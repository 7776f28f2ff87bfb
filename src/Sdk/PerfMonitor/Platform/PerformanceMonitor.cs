/*
 * Keeps the game's performance marks and answers queries about them. Init creates a FrameMeter on
 * a scene object that survives scene loads, then registers with the service on a background task.
 * The meter reads the ignoring and debug flags back from this object each frame, while GetMetric
 * reads frame figures from the meter. Registration state and monitor id are the only fields the
 * background task writes, so they are volatile.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Halvan.PerfMonitor.Platform;

/// <summary>
/// The performance-monitoring layer: registers the client with the monitoring service, keeps the scene,
/// scene-load, user, quality and latency marks, measures frames per second and process memory, and asks
/// the platform for the rest.
/// </summary>
public sealed class PerformanceMonitor(IMonitorPlatform platform) : IPerformanceMonitor
{
    public const string ObjectName = "PerfMonitor";
    private const double MiB = 1024.0 * 1024.0;

    private static readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };

    private volatile int _registerState = MonitorRegisterState.NotStarted;
    private volatile string _monitorId = "";
    private FrameMeter? _meter;
    /// <summary>
    /// Number of open BeginIgnore calls; never below 0.
    /// </summary>
    private int _ignoreDepth;
    private double _loadStart;

    public bool debug { get; private set; }
    public string? scene { get; private set; }
    public string? loadingScene { get; private set; }
    /// <summary>Real seconds the last finished scene load took.</summary>
    public double lastSceneLoadSeconds { get; private set; }
    public string? user { get; private set; }
    public int quality { get; private set; }
    public uint networkLatency { get; private set; }
    public float screenShotRatio { get; private set; } = 1;
    public bool ignoring => _ignoreDepth > 0;

    public void Init(string url, string appId, string appVersion, string channel, bool debug)
    {
        this.debug = debug;
        // A repeated Init keeps a living meter and its collected frames, and builds a new one only
        // if the old object was destroyed.
        if (_meter == null || !_meter.isAlive)
        {
            var o = new SceneObject(ObjectName);
            _meter = o.AddComponent<FrameMeter>();
            _meter.monitor = this;
            SceneObject.KeepAcrossLoads(o);
        }
        // Registration runs once at a time and not again after success; only NotStarted or Failed
        // lets a later Init try.
        if (_registerState is MonitorRegisterState.Registering or MonitorRegisterState.Registered) return;
        // Set before the task starts, so a second Init right after this one sees it and does not
        // register twice.
        _registerState = MonitorRegisterState.Registering;
        var body = new JsonObject
        {
            ["app_id"] = appId,
            ["app_version"] = appVersion,
            ["channel"] = channel,
            ["device_id"] = platform.GetInfo(SDKInfoType.DEVICE_ID),
        };
        var register = Task.Run(() => Register(url, body));
        World.Current?.TrackWork(register);
    }

    private async Task Register(string url, JsonObject body)
    {
        try
        {
            using var response = await _http.PostAsJsonAsync(url, body).ConfigureAwait(false);
            var answer = JsonNode.Parse(await response.Content.ReadAsStringAsync().ConfigureAwait(false)) as JsonObject;
            var id = answer?["monitor_id"]?.GetValue<string>();
            // Success needs both a 2xx status and a non-empty id. A 200 answer of {} throws here
            // and ends as Failed, as does a body that is not JSON.
            if (!response.IsSuccessStatusCode || string.IsNullOrEmpty(id))
                throw new InvalidDataException($"HTTP {(int)response.StatusCode}, no monitor id");
            // The id is stored before the state, so a reader that sees Registered also finds the
            // id.
            _monitorId = id;
            _registerState = MonitorRegisterState.Registered;
        }
        catch (Exception e)
        {
            // Timeouts and network errors end here too, so the task itself does not fault and
            // callers learn the outcome from GetRegisterState.
            Engine.Log.Warning($"[PerfMonitor] register failed, url={url}, error={e.Message}");
            _registerState = MonitorRegisterState.Failed;
        }
    }

    public int GetRegisterState() => _registerState;

    public void ChangeScene(string sceneName) => scene = sceneName;

    public void SetNetworkLatency(uint milliseconds) => networkLatency = milliseconds;

    public void SetUser(string userId) => user = userId;

    public void SetQuality(int quality) => this.quality = quality;

    public void BeginSceneLoad(string sceneName)
    {
        loadingScene = sceneName;
        _loadStart = Clock.realtimeSinceStartup;
    }

    public void EndSceneLoad()
    {
        // An end without a begin, or a second end, leaves the last measured duration untouched.
        if (loadingScene == null) return;
        lastSceneLoadSeconds = Clock.realtimeSinceStartup - _loadStart;
        loadingScene = null;
    }

    /// <summary>
    /// Calls nest: after two begins and one end the depth is 1, and frames are still left out.
    /// </summary>
    public void BeginIgnore() => _ignoreDepth++;

    public void EndIgnore()
    {
        if (_ignoreDepth > 0) _ignoreDepth--;
    }

    /// <summary>
    /// The monitor id comes from the service, and is empty text until registration succeeds; the
    /// rest is asked of the platform.
    /// </summary>
    public string GetInfo(SDKInfoType type) => type == SDKInfoType.MONITOR_ID ? _monitorId : platform.GetInfo(type);

    public float GetMetric(SDKMetricType type)
    {
        switch (type)
        {
            case SDKMetricType.FPS: return _meter is { isAlive: true } m ? m.fps : 0;
            case SDKMetricType.JANK: return _meter is { isAlive: true } j ? j.jank : 0;
            case SDKMetricType.PROCESS_MEMORY_MB:
                using (var p = Process.GetCurrentProcess()) return (float)(p.WorkingSet64 / MiB);
            default: return platform.GetMetric(type);
        }
    }

    public void SetScreenShotRatio(float ratio) => screenShotRatio = ratio;
}
