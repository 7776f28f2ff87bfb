using Engine;
using Engine.Networking;

namespace KezAsset;

/// <summary>
/// Fetches one small file by web request, trying the locations in turn for 1 + <c>retries</c> attempts, within
/// a deadline on the world's time-out clock (0: none). Polled once per frame by its operation.
/// </summary>
internal sealed class FileRequest
{
    private readonly IReadOnlyList<string> _urls;
    private readonly int _attempts;
    private readonly long _deadline;
    private readonly TimeProvider _time = World.Require.time;
    private int _attempt;
    private WebRequest? _request;

    /// <summary>The web request of the current attempt.</summary>
    internal WebRequest? attempt => _request;

    public FileRequest(IReadOnlyList<string> urls, int retries = 0, long deadline = 0)
    {
        _urls = urls;
        _attempts = 1 + Math.Max(0, retries);
        _deadline = deadline;
        if (urls.Count == 0) { isDone = true; error = "No download location"; }
        else Send();
    }

    public bool isDone { get; private set; }
    public byte[]? bytes { get; private set; }
    public string text => bytes == null ? "" : System.Text.Encoding.UTF8.GetString(bytes);
    public string? error { get; private set; }
    public bool succeeded => isDone && error == null;
    public string url => _urls.Count == 0 ? "" : _urls[(_attempt) % _urls.Count];

    private void Send()
    {
        _request = WebRequest.Get(url);
        _request.Send();
    }

    /// <summary>Returns true once done.</summary>
    public bool Poll()
    {
        if (isDone) return true;
        // An answer that arrived in the frame the deadline passed still counts.
        var r = _request!;
        if (!r.isDone)
        {
            if (!PastDeadline) return false;
            r.Abort();
            return Fail("Request timeout : " + url);
        }
        if (r.result == WebRequestResult.Success)
        {
            bytes = r.bytes ?? [];
            isDone = true;
            return true;
        }
        var failure = $"{r.error} : {url}";
        if (++_attempt < _attempts && !PastDeadline)
        {
            Send();
            return false;
        }
        _attempt--;
        return Fail(failure);
    }

    private bool PastDeadline => _deadline > 0 && _time.GetTimestamp() > _deadline;

    /// <summary>The deadline <paramref name="timeoutSeconds"/> from now, as a timestamp of the world's clock; 0 for none.</summary>
    public static long DeadlineIn(int timeoutSeconds)
    {
        if (timeoutSeconds <= 0) return 0;
        var time = World.Require.time;
        return time.GetTimestamp() + timeoutSeconds * time.TimestampFrequency;
    }

    /// <summary>Stops a request in flight; a finished one keeps its outcome.</summary>
    public void Abort()
    {
        if (isDone) return;
        _request?.Abort();
        isDone = true;
        error ??= "Request aborted";
    }

    private bool Fail(string e)
    {
        error = e;
        isDone = true;
        return true;
    }
}
