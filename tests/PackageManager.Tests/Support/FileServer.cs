using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace PackageManager.Tests.Support;

/// <summary>
/// A real HTTP server on 127.0.0.1 serving a folder. Paths in <see cref="hang"/> are held open without an
/// answer until the server stops; <see cref="requests"/> records every path asked for.
/// </summary>
internal sealed class FileServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly string _folder;
    private readonly CancellationTokenSource _stop = new();

    public FileServer(string folder)
    {
        _folder = folder;
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        url = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(url);
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public string url { get; }
    public ConcurrentQueue<string> requests { get; } = new();
    public ConcurrentDictionary<string, bool> hang { get; } = new();

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                var path = ctx.Request.Url!.AbsolutePath.TrimStart('/');
                requests.Enqueue(ctx.Request.Url.PathAndQuery);
                try
                {
                    if (hang.ContainsKey(path))
                    {
                        try { await Task.Delay(Timeout.Infinite, _stop.Token); } catch (OperationCanceledException) { }
                        ctx.Response.Abort();
                        return;
                    }
                    var file = Path.GetFullPath(Path.Combine(_folder, Uri.UnescapeDataString(path)));
                    if (!file.StartsWith(Path.GetFullPath(_folder), StringComparison.Ordinal) || !File.Exists(file))
                    {
                        ctx.Response.StatusCode = 404;
                        ctx.Response.Close();
                        return;
                    }
                    var bytes = await File.ReadAllBytesAsync(file);
                    ctx.Response.ContentLength64 = bytes.Length;
                    await ctx.Response.OutputStream.WriteAsync(bytes);
                    ctx.Response.Close();
                }
                catch (Exception) { /* a client that went away */ }
            });
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Close();
    }
}
