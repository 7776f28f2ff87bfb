/*
 * Answers initialize, updateGame and updateApp through background tasks handed to World.TrackWork.
 * Each task checks its arguments, builds an envelope and passes it to Reply, which sends it to the
 * current bridge object. A good initialize stores the init that updateApp requires and that
 * Request can take a base URL from. Failures the code expects become error envelopes, not
 * exceptions to the caller.
 */
using System.Text.Json.Nodes;
using Engine;
using JavaSide.Android;

namespace JavaSide.Qendo;

/// <summary>
/// "com.qendo.NativeApi": the maker's native API class. Every call returns at once; the answer comes later,
/// from a Java-side thread, as one engine message to the object named by the last "setBridge", carrying
/// the reply envelope. "dataTrack", "initCrashReport" and "setBridge" are not answered.
/// </summary>
public static class NativeApi
{
    public const string JavaName = "com.qendo.NativeApi";
    public const string LogTag = "NativeApi";

    public const int ErrInvalidArgument = 1001;
    public const int ErrRequestFailed = 1002;
    public const int ErrNoService = 1003;
    public const int ErrNotInitialized = 1004;

    /// <summary>
    /// The client's own timeout is off because Request sets a limit for each call from
    /// requestTimeout.
    /// </summary>
    private static readonly HttpClient _http = new() { Timeout = Timeout.InfiniteTimeSpan };
    /// <summary>
    /// Guards _init and the two record lists; their getters hand out copies made under it. _bridge
    /// is volatile instead.
    /// </summary>
    private static readonly object _gate = new();
    private static readonly List<string> _dataTracks = [];
    private static readonly List<string> _crashReportInits = [];
    private static volatile string? _bridge;
    private static SdkInit? _init;

    /// <summary>Base URL of the update service; when unset, the first base URL of the last good "initialize".</summary>
    public static string? updateServiceUrl { get; set; }

    public static TimeSpan requestTimeout { get; set; } = TimeSpan.FromSeconds(30);

    public static IReadOnlyList<string> dataTracks
    {
        get { lock (_gate) return _dataTracks.ToArray(); }
    }

    public static IReadOnlyList<string> crashReportInits
    {
        get { lock (_gate) return _crashReportInits.ToArray(); }
    }

    public static void setBridge(string? name) => _bridge = name;

    public static void initialize(string? json)
    {
        // Fetched before the work is queued, so the reply goes to the world seen at call time.
        var world = World.Require;
        world.TrackWork(Task.Run(() =>
        {
            var error = SdkInit.TryRead(json, out var init);
            if (error != null)
            {
                // Returns without touching _init, so a bad call leaves the init of an earlier good
                // one in force.
                Reply(world, "OnHVInit", Envelope(ErrInvalidArgument, null, "initialize", error, "initialize"));
                return;
            }
            lock (_gate) _init = init;
            // The data field is JSON text inside a JSON string, so the receiver has to parse it a
            // second time.
            Reply(world, "OnHVInit", Envelope(0, new JsonObject { ["code"] = 0, ["msg"] = "success" }.ToJsonString(), "initialize", null, null));
        }));
    }

    public static void updateGame(string? moduleId, string? currVersion, string? checkVersion)
    {
        var world = World.Require;
        world.TrackWork(Task.Run(async () =>
        {
            var through = moduleId ?? "none";
            if (moduleId == null || currVersion == null || checkVersion == null)
            {
                Reply(world, "OnUpdateGame", Envelope(ErrInvalidArgument, null, through, "moduleId, currVersion and checkVersion are required", "updateGame"));
                return;
            }
            var path = "v1/vcapi/update_game/" + Segments(moduleId, currVersion, checkVersion) + "?format=json&type=gnt";
            Reply(world, "OnUpdateGame", await Request(world, path, through, "updateGame").ConfigureAwait(false));
        }));
    }

    public static void updateApp(string? currVersion, string? region)
    {
        var world = World.Require;
        world.TrackWork(Task.Run(async () =>
        {
            SdkInit? init;
            lock (_gate) init = _init;
            // Checked before the arguments, so a call with null arguments and no init answers
            // 1004, not 1001.
            if (init == null)
            {
                Reply(world, "OnUpdateApp", Envelope(ErrNotInitialized, null, "none", "initialize has not succeeded", "updateApp"));
                return;
            }
            if (currVersion == null || region == null)
            {
                Reply(world, "OnUpdateApp", Envelope(ErrInvalidArgument, null, "none", "currVersion and region are required", "updateApp"));
                return;
            }
            // For product "p1", channel 7, version "1.0" and region "eu" the path part is
            // "v1/vcapi/update/p1/7/1.0/test/eu".
            var path = $"v1/vcapi/update/{Segments(init.productId, init.channelId.ToString(), currVersion)}/test/{Uri.EscapeDataString(region)}?format=json&type=gnt";
            Reply(world, "OnUpdateApp", await Request(world, path, "none", "updateApp").ConfigureAwait(false));
        }));
    }

    public static void dataTrack(string? json)
    {
        if (json == null) return;
        lock (_gate) _dataTracks.Add(json);
    }

    public static void initCrashReport(string? json)
    {
        if (json == null) return;
        lock (_gate) _crashReportInits.Add(json);
    }

    /// <summary>Forgets the bridge, the init and the records, for a fresh device.</summary>
    public static void Reset()
    {
        lock (_gate)
        {
            _init = null;
            _dataTracks.Clear();
            _crashReportInits.Clear();
        }
        _bridge = null;
        updateServiceUrl = null;
        requestTimeout = TimeSpan.FromSeconds(30);
    }

    private static async Task<string> Request(World world, string path, string through, string tag)
    {
        string? baseUrl;
        // With updateServiceUrl set, updateGame works without an init. Only null falls back to the
        // first base URL; an empty override, or an init with an empty list, ends in 1003.
        lock (_gate) baseUrl = updateServiceUrl ?? _init?.baseUrls.FirstOrDefault();
        if (string.IsNullOrEmpty(baseUrl)) return Envelope(ErrNoService, null, through, "no update service url", tag);
        var url = baseUrl.TrimEnd('/') + "/" + path;
        AndroidLog.d(LogTag, tag + " GET " + url);
        try
        {
            // One limit covers both the headers and the body, since the same token goes to both
            // awaits. It runs on the world's clock, not directly on the system's.
            using var timeout = new CancellationTokenSource(requestTimeout, world.time);
            using var response = await _http.GetAsync(url, timeout.Token).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
            return response.IsSuccessStatusCode
                ? Envelope(0, body, through, null, null)
                : Envelope(ErrRequestFailed, null, through, $"HTTP {(int)response.StatusCode}", tag);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or InvalidOperationException)
        {
            // The only token in use is the timeout's, so a cancellation is reported as "timeout";
            // other caught failures keep their own message.
            var msg = e is OperationCanceledException ? "timeout" : e.Message;
            return Envelope(ErrRequestFailed, null, through, msg, tag);
        }
    }

    // Path parts are escaped so a value cannot step into another path of the service.
    private static string Segments(params string[] parts) => string.Join('/', parts.Select(Uri.EscapeDataString));

    /// <summary>
    /// Null fields are left out, not written as null: a success carries errcode, data and through,
    /// an error errcode, through, tag and errmsg. A response body goes into data as unparsed text.
    /// </summary>
    private static string Envelope(int errcode, string? data, string through, string? errmsg, string? tag)
    {
        var o = new JsonObject { ["errcode"] = errcode };
        if (data != null) o["data"] = data;
        o["through"] = through;
        if (tag != null) o["tag"] = tag;
        if (errmsg != null) o["errmsg"] = errmsg;
        return o.ToJsonString();
    }

    private static void Reply(World world, string method, string envelope)
    {
        // Read when the answer is ready, so a setBridge made while a request runs redirects its
        // reply. The local copy keeps the null check and the send on the same name.
        var bridge = _bridge;
        if (bridge == null)
        {
            AndroidLog.e(LogTag, method + " dropped: no bridge set");
            return;
        }
        world.SendMessage(bridge, method, envelope);
    }
}
