using System.Text.Json.Nodes;
using Engine;
using Engine.Hosting;

namespace Halvan;

/// <summary>
/// The persistent object "HalvanSdk": the iOS callback table, the JS callback handlers reached by the
/// engine message "OnJsCallBack", the SDK init parameters the game caches, and pause and focus log lines.
/// </summary>
public class HalvanSdkDriver : Behaviour
{
    public const string ObjectName = "HalvanSdk";
    private const string LogTag = "EventManager";

    private static HalvanSdkDriver? _instance;

    // The iOS host may call in on its own thread: the table is guarded.
    private readonly Dictionary<string, IOSCallBackWrapper> _mapIOSCallBacks = [];
    private readonly Dictionary<string, Action<string, string>> _mapJsCallBackHandler = [];

    public static HalvanSdkDriver Instance
    {
        get
        {
            if (_instance == null || !_instance.isAlive)
            {
                var o = new SceneObject(ObjectName);
                _instance = o.AddComponent<HalvanSdkDriver>();
                SceneObject.KeepAcrossLoads(o);
            }
            return _instance;
        }
    }

    public static string? CacheInitParamCpid { get; set; }
    public static string? CacheInitParamProductid { get; set; }
    public static string? CacheInitParamChannelid { get; set; }
    public static List<string>? CacheInitParamBaseUrlList { get; set; }

    [RunBeforeFirstScene]
    private static void FirstInit()
    {
        _ = Instance;
        LogUtil.Log(LogTag, "FirstInit");
    }

    public static void RegisterIOSCallBack(string func, IOSCallBackWrapper wrapper)
    {
        var driver = Instance;
        lock (driver._mapIOSCallBacks) driver._mapIOSCallBacks[func] = wrapper;
    }

    public static void IOSCallBackOnResponse(string func, string data)
    {
        if (Instance.FindIOS(func) is { onResponse: { } onResponse }) onResponse(data);
    }

    public static void IOSCallBackOnError(string func, string data)
    {
        if (Instance.FindIOS(func) is { onError: { } onError }) onError(data);
    }

    public static void RegisterJsCallBack(string api, Action<string, string> handler) =>
        Instance._mapJsCallBackHandler[api] = handler;

    /// <summary>The engine message from the Java side: a JSON object with "func" and "data".</summary>
    public void OnJsCallBack(string data)
    {
        var message = JsonNode.Parse(data)!.AsObject();
        var func = message["func"]!.GetValue<string>();
        if (!_mapJsCallBackHandler.TryGetValue(func, out var handler)) return;
        var payload = message["data"] ?? throw new InvalidOperationException($"JS callback {func} has no data");
        handler(func, RawJson.Write(payload));
    }

    protected override void OnPause(bool paused) => LogUtil.Log(LogTag, $" OnApplicationPause {paused}");

    protected override void OnFocus(bool focused) => LogUtil.Log(LogTag, $" OnApplicationFocus {focused}");

    private IOSCallBackWrapper? FindIOS(string func)
    {
        lock (_mapIOSCallBacks) return _mapIOSCallBacks.TryGetValue(func, out var w) ? w : null;
    }
}
