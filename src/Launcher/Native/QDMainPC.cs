using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Engine;
using Engine.Networking;
using Polly;
using Polly.Retry;

namespace QDMain;

/// <summary>
/// The desktop road: no SDK, so initialisation succeeds at once and update requests go to the update service over
/// HTTP. A refused connection or a 5xx answer is tried again (3 more times) after a growing wait; whatever the
/// last try received is handed on, after a log line that says what went wrong.
/// </summary>
public sealed class QDMainPC : IQDMainNative
{
    private const int RequestTimeoutSeconds = 3600;
    private const int Retries = 3;

    public void HVInit(JsonNode? data) => QDMainNative.Instance.OnHVInit(0, null);

    public void UpdateApp(string? currVersion, string? region) =>
        QDMainSetup.Instance?.StartRoutine(RequestAPP(currVersion, region));

    public void UpdateGame(string? moduleId, string? currVersion, string? checkVersion) =>
        QDMainSetup.Instance?.StartRoutine(RequestGame(moduleId, currVersion, checkVersion));

    // Answers name no request. The launcher names the reply receiver again at the start of every version check, so
    // requests still trying for an earlier check are given up then: their late answers cannot stand for the new ones.
    private CancellationTokenSource _receiver = new();

    public void DataTrack(JsonNode? data) { }
    public void InitCrashReport(JsonNode? data) { }
    public void SetBrige(string? filename)
    {
        _receiver.Cancel();
        _receiver = new CancellationTokenSource();
    }
    public void Dispose() { }

    private IEnumerator RequestAPP(string? currVersion, string? region)
    {
        var url = string.Format(CultureInfo.InvariantCulture, "{0}/v1/vcapi/update/{1}/{2}/{3}/test/{4}?format=json&type=gnt",
            BaseUrl(), Segment(QDMainConfig.appId), QDMainConfig.channelId.ToString(CultureInfo.InvariantCulture), Segment(currVersion), Segment(region));
        Log.Info("[QDMainPC] RequestAPP, url:" + url);
        var receiver = _receiver.Token;
        var request = Send("RequestAPP", url, receiver);
        while (!request.IsCompleted) yield return null;
        if (GivenUp("RequestAPP", receiver)) yield break;
        QDMainNative.Instance.OnUpdateApp(0, Body(request));
    }

    private IEnumerator RequestGame(string? moduleId, string? currVersion, string? checkVersion)
    {
        var url = BaseUrl() + "/v1/vcapi/update_game/" + Segment(moduleId) + "/" + Segment(currVersion) + "/" + Segment(checkVersion) + "?format=json&type=gnt";
        Log.Info("[QDMainPC] RequestGame, url:" + url);
        var receiver = _receiver.Token;
        var request = Send("RequestGame", url, receiver);
        while (!request.IsCompleted) yield return null;
        if (GivenUp("RequestGame", receiver)) yield break;
        QDMainNative.Instance.OnUpdateGame(0, Body(request));
    }

    /// <summary>The body of the last try; a failed last try is logged with what happened.</summary>
    private static Task<string> Send(string what, string url, CancellationToken token)
    {
        // The waits between tries run on the world's clock, as every time-out does. Between the end of a try and the
        // start of the wait (or the result), and between the end of a wait and the next try, the work runs on pool
        // threads as the world's tracked work, so a host stepping the clock waits for it rather than racing it. The
        // last span ends once the result is there.
        var world = World.Require;
        var time = new WorkClock(world, world.time);
        var sending = SendAsync(what, url, time, token);
        sending.ContinueWith(_ => time.Pause(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return sending;
    }

    private static async Task<string> SendAsync(string what, string url, WorkClock time, CancellationToken token)
    {
        var pipeline = new ResiliencePipelineBuilder<WebRequest> { TimeProvider = time }
            .AddRetry(new RetryStrategyOptions<WebRequest>
            {
                MaxRetryAttempts = Retries,
                MaxDelay = RetryWaits.Max,
                ShouldHandle = args => ValueTask.FromResult(args.Outcome.Result is { } r && IsTransient(r)),
                DelayGenerator = args => ValueTask.FromResult<TimeSpan?>(RetryAfter(args.Outcome.Result, time) ?? RetryWaits.After(args.AttemptNumber)),
                OnRetry = args =>
                {
                    Log.Warning($"[QDMainPC] {what} try {args.AttemptNumber + 1} of {Retries + 1}: {Describe(args.Outcome.Result!)}; trying again in {args.RetryDelay.TotalSeconds:0.0} s");
                    return ValueTask.CompletedTask;
                },
            })
            .Build();
        var last = await pipeline.ExecuteAsync(_ =>
        {
            var afterWait = time.mark;
            var sent = SendOnce(url, time);
            time.PauseUnlessResumedSince(afterWait);
            return new ValueTask<WebRequest>(sent);
        }, token).ConfigureAwait(false);
        if (last.result != WebRequestResult.Success) Log.Error($"[QDMainPC] {what} error, {Describe(last)}");
        return last.text;
    }

    private static bool GivenUp(string what, CancellationToken receiver)
    {
        if (!receiver.IsCancellationRequested) return false;
        Log.Info($"[QDMainPC] {what}, given up: the reply receiver was named again");
        return true;
    }

    private static string Body(Task<string> request)
    {
        if (request.IsCompletedSuccessfully) return request.Result;
        Log.Error("[QDMainPC] request failed: " + request.Exception?.GetBaseException().Message);
        return "";
    }

    private static Task<WebRequest> SendOnce(string url, WorkClock time)
    {
        var request = WebRequest.Get(url);
        request.timeout = RequestTimeoutSeconds;
        var done = new TaskCompletionSource<WebRequest>();
        request.completed += _ =>
        {
            time.Resume();
            Task.Run(() => done.SetResult(request));
        };
        request.Send();
        return done.Task;
    }

    /// <summary>A refused or dropped connection and a 5xx answer; a time-out already waited an hour.</summary>
    private static bool IsTransient(WebRequest r) => r.result switch
    {
        WebRequestResult.ConnectionError => r.error != "Request timeout",
        WebRequestResult.ProtocolError => r.responseCode >= 500,
        _ => false,
    };

    private static TimeSpan? RetryAfter(WebRequest? r, TimeProvider time)
    {
        if (r == null || !r.responseHeaders.TryGetValue("Retry-After", out var value)) return null;
        if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds))
            return RetryWaits.Capped(TimeSpan.FromSeconds(seconds));
        return DateTimeOffset.TryParse(value, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at)
            ? RetryWaits.Capped(at - time.GetUtcNow())
            : null;
    }

    private static string Describe(WebRequest r) => r.result switch
    {
        WebRequestResult.ProtocolError => $"HTTP {r.responseCode} from {r.url}",
        _ when r.error == "Request timeout" => $"no answer in {RequestTimeoutSeconds} s from {r.url}",
        _ when r.error?.Contains("refused", StringComparison.OrdinalIgnoreCase) == true => $"connection refused to {r.url}",
        _ => $"no answer from {r.url}: {r.error}",
    };

    private static string BaseUrl()
    {
        if (QDMainConfig.hvUrls is { Length: > 0 } urls) return urls[0];
        Log.Error("[QDMainPC] no SDK base url configured");
        return "";
    }

    // Versions come from downloaded files: escaped, they cannot change the path. Plain ids and versions are unchanged.
    private static string Segment(string? part) => Uri.EscapeDataString(part ?? "");
}
