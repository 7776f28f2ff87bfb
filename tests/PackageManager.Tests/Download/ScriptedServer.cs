using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace PackageManager.Tests.Download;

/// <summary>
/// HTTP/1.1 on 127.0.0.1 whose every answer is scripted by the test: one request per connection, closed after the
/// script returns, so a script that stops mid-body drops the connection there.
/// </summary>
internal sealed class ScriptedServer : IAsyncDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly Func<ServerExchange, Task> _script;
    readonly CancellationTokenSource _stop = new();
    readonly ConcurrentDictionary<string, int> _perPath = new();
    readonly ConcurrentQueue<(string path, long? rangeFrom)> _requests = new();
    readonly List<Task> _connections = [];
    readonly Task _acceptLoop;

    public ScriptedServer(Func<ServerExchange, Task> script)
    {
        _script = script;
        _listener.Start();
        _acceptLoop = AcceptAsync();
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/{path}";

    /// <summary>Requests in arrival order: path without the leading slash, and the first byte asked by a range.</summary>
    public IReadOnlyList<(string path, long? rangeFrom)> requests => _requests.ToArray();

    public int CountOf(string path) => requests.Count(r => r.path == path);

    async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            lock (_connections) _connections.Add(ServeAsync(client));
        }
    }

    async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var (path, rangeFrom) = await ReadRequestAsync(stream);
                var nth = _perPath.AddOrUpdate(path, 0, (_, n) => n + 1);
                _requests.Enqueue((path, rangeFrom));
                await _script(new ServerExchange(stream, path, rangeFrom, nth, _stop.Token));
                client.Client.Shutdown(SocketShutdown.Send);
            }
            catch (Exception)
            {
                // The client went away or the server stopped: nothing to answer.
            }
        }
    }

    static async Task<(string path, long? rangeFrom)> ReadRequestAsync(NetworkStream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one) == 0) throw new IOException("closed before the request ended");
            head.Append((char)one[0]);
        }
        var lines = head.ToString().Split("\r\n");
        var path = Uri.UnescapeDataString(lines[0].Split(' ')[1].TrimStart('/'));
        long? rangeFrom = null;
        foreach (var line in lines)
        {
            if (line.StartsWith("Range: bytes=", StringComparison.OrdinalIgnoreCase))
                rangeFrom = long.Parse(line["Range: bytes=".Length..].TrimEnd('-'));
        }
        return (path, rangeFrom);
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        await _acceptLoop;
        Task[] open;
        lock (_connections) open = [.. _connections];
        await Task.WhenAll(open).WaitAsync(TimeSpan.FromSeconds(10));
    }
}
