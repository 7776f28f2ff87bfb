/*
 * Serves a scripted HTTP endpoint on loopback for tests of a client that fetches JSON. The
 * constructor picks a port, starts listening and leaves Serve running in the background; Serve
 * records each raw URL in requests before it answers or holds the request, and it returns once
 * Dispose closes the listener.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Launcher.Tests.VersionCheck;

/// <summary>An HTTP server on 127.0.0.1 with one fixed answer body (or none at all: requests are held open).</summary>
internal sealed class CannedHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly string? _body;
    private readonly ConcurrentBag<HttpListenerContext> _held = new();

    public CannedHttpServer(string? body)
    {
        _body = body;
        // The listener's prefix needs a definite port, so a socket bound to port 0 has the system
        // pick a free one and is stopped again before the listener takes that port over.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        baseUrl = $"http://127.0.0.1:{port}";
        _listener.Prefixes.Add(baseUrl + "/");
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public string baseUrl { get; }
    public ConcurrentQueue<string> requests { get; } = new();

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
            requests.Enqueue(ctx.Request.RawUrl ?? "");
            if (_body == null)
            {
                _held.Add(ctx);
                continue;
            }
            var bytes = Encoding.UTF8.GetBytes(_body);
            ctx.Response.ContentType = "application/json; charset=utf-8";
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
    }

    public void Dispose()
    {
        // Clients still waiting on a held request see their connection end here.
        foreach (var ctx in _held) ctx.Response.Abort();
        _listener.Close();
    }
}
