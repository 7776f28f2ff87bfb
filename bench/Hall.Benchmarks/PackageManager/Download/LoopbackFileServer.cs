/*
 * Serves in-memory bodies over loopback TCP. The constructor starts listening and launches the
 * accept loop, which gives each socket its own ServeAsync task. That task cuts the byte stream
 * into request heads, and AnswerAsync writes the response to one head before the next is parsed.
 * The tasks share the file map, which they only read, and the stop token, which Dispose cancels to
 * end them.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Hall.Benchmarks.PackageManager.Download;

/// <summary>
/// A lean HTTP/1.1 keep-alive server on 127.0.0.1 serving in-memory files by path, with range requests, so that the
/// benchmark measures the clients rather than the server.
/// </summary>
public sealed class LoopbackFileServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; Url reads the real one back, so it needs the
    /// listener started.
    /// </summary>
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly IReadOnlyDictionary<string, ReadOnlyMemory<byte>> _files;
    readonly CancellationTokenSource _stop = new();

    public LoopbackFileServer(IReadOnlyDictionary<string, ReadOnlyMemory<byte>> files)
    {
        _files = files;
        _listener.Start(512);
        _ = AcceptAsync();
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/{path}";

    async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptSocketAsync(_stop.Token);
            }
            catch (Exception)
            {
                // Cancelling the token or stopping the listener surfaces here as an exception,
                // which ends the loop.
                return;
            }
            _ = ServeAsync(socket);
        }
    }

    async Task ServeAsync(Socket socket)
    {
        // Head and body go out in separate writes; without this, Nagle's algorithm could hold a
        // small one back.
        socket.NoDelay = true;
        using var stream = new NetworkStream(socket, ownsSocket: true);
        var buffer = new byte[8192];
        var filled = 0;
        try
        {
            while (true)
            {
                int end;
                // Search before reading: the last read may already have brought the whole next
                // head.
                while ((end = buffer.AsSpan(0, filled).IndexOf("\r\n\r\n"u8)) < 0)
                {
                    var read = await stream.ReadAsync(buffer.AsMemory(filled), _stop.Token);
                    if (read == 0) return;
                    filled += read;
                }
                var head = Encoding.ASCII.GetString(buffer, 0, end);
                // Bytes past the head belong to the next request: with filled 300 and end 196, the
                // last 100 move to the front.
                filled -= end + 4;
                Buffer.BlockCopy(buffer, end + 4, buffer, 0, filled);
                await AnswerAsync(stream, head);
            }
        }
        catch (Exception)
        {
            // Client gone or server stopped.
        }
    }

    async Task AnswerAsync(NetworkStream stream, string head)
    {
        var lines = head.Split("\r\n");
        var path = lines[0].Split(' ')[1].TrimStart('/');
        if (!_files.TryGetValue(path, out var body))
        {
            await stream.WriteAsync("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\n\r\n"u8.ToArray(), _stop.Token);
            return;
        }
        var range = lines.FirstOrDefault(l => l.StartsWith("Range: bytes=", StringComparison.OrdinalIgnoreCase));
        string status = "200 OK", extra = "";
        if (range != null)
        {
            // Takes the open-ended form: "bytes=100-" on a 1000-byte body yields 100-999/1000 and
            // sends 900 bytes.
            var from = int.Parse(range["Range: bytes=".Length..].TrimEnd('-'));
            extra = $"Content-Range: bytes {from}-{body.Length - 1}/{body.Length}\r\n";
            status = "206 Partial Content";
            body = body[from..];
        }
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: {body.Length}\r\n{extra}\r\n"), _stop.Token);
        await stream.WriteAsync(body, _stop.Token);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
