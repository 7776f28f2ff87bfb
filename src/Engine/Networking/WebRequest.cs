using System.Net.Http.Headers;

namespace Engine.Networking;

/// <summary>
/// A GET over one shared HTTP client, or a read of a <c>file:</c> location. It runs off the main thread
/// and completes on it (through the world's hand-over), so routines can wait on it and callers read it there.
/// </summary>
public sealed class WebRequest : PendingOperation
{
    // One client for the process: sockets are pooled, DNS refreshed. Per-request time-outs use tokens on the world's clock.
    private static readonly HttpClient SharedClient = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = System.Net.DecompressionMethods.All,
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private CancellationTokenSource? _abort;

    private WebRequest(string url) => this.url = url;

    public string url { get; }
    /// <summary>Seconds before the request is abandoned; 0 waits for ever.</summary>
    public int timeout { get; set; }
    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;
    public long responseCode { get; private set; }
    public byte[]? bytes { get; private set; }
    public string text => bytes == null ? "" : System.Text.Encoding.UTF8.GetString(bytes);
    public string? error { get; private set; }
    public IReadOnlyDictionary<string, string> responseHeaders { get; private set; } = new Dictionary<string, string>();

    public static WebRequest Get(string url) => new(url);

    public void SetRequestHeader(string name, string value) => _headers[name] = value;

    /// <summary>
    /// Sends one GET to <paramref name="url"/> through the shared client and drops the answer; never throws. The
    /// first request of a process pays for loading and compiling the HTTP code, and leaves an open connection to
    /// the host behind: made early, off the main thread, the first real request finds both ready.
    /// </summary>
    public static async Task WarmUpAsync(string url)
    {
        try
        {
            using var response = await SharedClient.GetAsync(url, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or InvalidOperationException or UriFormatException)
        {
            // Only a head start: the real requests report their own failures.
        }
    }

    /// <summary>Starts the request; the returned operation completes on the main thread.</summary>
    public WebRequest Send()
    {
        if (_abort != null) throw new InvalidOperationException("A web request is sent once.");
        var world = World.Require;
        _abort = timeout > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(timeout), world.time) : new CancellationTokenSource();
        var token = _abort.Token;
        world.TrackWork(Task.Run(async () =>
        {
            Outcome outcome;
            try { outcome = await RunAsync(token).ConfigureAwait(false); }
            catch (Exception e) { outcome = Failure(e, token); }
            world.HandOver(() => Finish(outcome));
        }));
        return this;
    }

    /// <summary>Cancels a request in flight; a finished request keeps its outcome.</summary>
    public void Abort()
    {
        if (isDone) return;
        _aborted = true;
        _abort?.Cancel();
    }

    private volatile bool _aborted;

    private async Task<Outcome> RunAsync(CancellationToken token)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile)
        {
            var path = uri.LocalPath;
            if (!File.Exists(path)) return new Outcome(WebRequestResult.ConnectionError, 404, null, $"Cannot find file '{path}'", null);
            return new Outcome(WebRequestResult.Success, 200, await File.ReadAllBytesAsync(path, token).ConfigureAwait(false), null, null);
        }
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        foreach (var (name, value) in _headers)
            if (!request.Headers.TryAddWithoutValidation(name, value))
                request.Content?.Headers.TryAddWithoutValidation(name, value);
        using var response = await SharedClient.SendAsync(request, HttpCompletionOption.ResponseContentRead, token).ConfigureAwait(false);
        var body = await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
        var headers = Flatten(response.Headers, response.Content.Headers);
        var code = (int)response.StatusCode;
        return response.IsSuccessStatusCode
            ? new Outcome(WebRequestResult.Success, code, body, null, headers)
            : new Outcome(WebRequestResult.ProtocolError, code, body, $"HTTP/1.1 {code} {response.ReasonPhrase}", headers);
    }

    private Outcome Failure(Exception e, CancellationToken token) => e switch
    {
        OperationCanceledException when token.IsCancellationRequested && !_aborted =>
            new Outcome(WebRequestResult.ConnectionError, 0, null, "Request timeout", null),
        OperationCanceledException => new Outcome(WebRequestResult.ConnectionError, 0, null, "Request aborted", null),
        HttpRequestException h => new Outcome(WebRequestResult.ConnectionError, 0, null, h.Message, null),
        _ => new Outcome(WebRequestResult.ConnectionError, 0, null, e.Message, null),
    };

    private void Finish(Outcome o)
    {
        result = o.Result;
        responseCode = o.Code;
        bytes = o.Body;
        error = o.Error;
        if (o.Headers != null) responseHeaders = o.Headers;
        _abort?.Dispose();
        Complete();
    }

    private static Dictionary<string, string> Flatten(HttpResponseHeaders a, HttpContentHeaders b)
    {
        var d = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (k, v) in a) d[k] = string.Join(", ", v);
        foreach (var (k, v) in b) d[k] = string.Join(", ", v);
        return d;
    }

    private readonly record struct Outcome(WebRequestResult Result, long Code, byte[]? Body, string? Error, Dictionary<string, string>? Headers);
}
