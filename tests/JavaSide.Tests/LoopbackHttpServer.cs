/*
 * Serves HTTP on a free loopback port from a background loop that takes one request at a time,
 * until Dispose closes the listener. Tests pass the answer function in and read the recorded paths
 * back.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace JavaSide.Tests;

/// <summary>A real HTTP server on 127.0.0.1 that records request paths and answers with a given function.</summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Func<string, (int status, string body)> _answer;

    public LoopbackHttpServer(Func<string, (int status, string body)> answer)
    {
        _answer = answer;
        // HttpListener needs a definite port in its prefix, so a short-lived socket on port 0 lets
        // the system choose a free one.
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
            // Closing the listener makes the pending wait throw, which is how the loop ends.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
            // RawUrl keeps the query and the percent escapes as they were sent, so tests can check
            // the escaping.
            var path = ctx.Request.RawUrl ?? "";
            // Recorded before the answer goes out, so a client that has its answer finds its path
            // in the queue.
            requests.Enqueue(path);
            var (status, body) = _answer(path);
            var bytes = Encoding.UTF8.GetBytes(body);
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "application/json; charset=utf-8";
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
    }

    public void Dispose() => _listener.Close();
}
