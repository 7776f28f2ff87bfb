using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TestSupport;

/// <summary>
/// A real HTTP server on 127.0.0.1 on a free port. It records each request's raw URL and one header of
/// choice, and answers each request on its own task, so a slow answer does not hold up the others.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Func<HttpListenerContext, CancellationToken, Task> _handle;
    private readonly CancellationTokenSource _stop = new();

    /// <summary>Answers with a status and a UTF-8 body chosen from the raw URL.</summary>
    public LoopbackHttpServer(Func<string, (int status, string body)> answer)
        : this(async (ctx, token) =>
        {
            var (status, body) = answer(ctx.Request.RawUrl ?? "");
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "application/json; charset=utf-8";
            await ctx.Response.OutputStream.WriteAsync(Encoding.UTF8.GetBytes(body), token);
        })
    {
    }

    /// <summary>Answers through <paramref name="handle"/>; the response is closed after it.</summary>
    public LoopbackHttpServer(Func<HttpListenerContext, CancellationToken, Task> handle)
    {
        _handle = handle;
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        baseUrl = $"http://127.0.0.1:{port}";
        _listener.Prefixes.Add(baseUrl + "/");
        _listener.Start();
        _ = Task.Run(Serve);
    }

    /// <summary>"http://127.0.0.1:port", without a trailing slash.</summary>
    public string baseUrl { get; }
    public ConcurrentQueue<string> requests { get; } = new();
    public string? recordHeader { get; init; }
    public ConcurrentQueue<string?> headers { get; } = new();

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            requests.Enqueue(ctx.Request.RawUrl ?? "");
            if (recordHeader != null) headers.Enqueue(ctx.Request.Headers[recordHeader]);
            _ = Task.Run(async () =>
            {
                try
                {
                    await _handle(ctx, _stop.Token);
                    ctx.Response.Close();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or OperationCanceledException or IOException) { }
            });
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Close();
    }
}
