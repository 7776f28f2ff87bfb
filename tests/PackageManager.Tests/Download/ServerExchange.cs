using System.Net.Sockets;
using System.Text;

namespace PackageManager.Tests.Download;

/// <summary>One request to the <see cref="ScriptedServer"/> and the means to answer it.</summary>
internal sealed class ServerExchange(NetworkStream stream, string path, long? rangeFrom, int nth, CancellationToken stop)
{
    public string path { get; } = path;
    public long? rangeFrom { get; } = rangeFrom;
    /// <summary>How many requests for this path came before this one.</summary>
    public int nth { get; } = nth;
    public CancellationToken stop { get; } = stop;

    /// <summary>A well-behaved answer: 206 from the asked offset, 200 with everything otherwise.</summary>
    public async Task ServeAsync(byte[] data)
    {
        if (rangeFrom is { } from)
        {
            await HeadAsync(206, data.Length - from, $"bytes {from}-{data.Length - 1}/{data.Length}");
            await BodyAsync(data.AsMemory((int)from));
        }
        else
        {
            await HeadAsync(200, data.Length);
            await BodyAsync(data);
        }
    }

    public Task StatusAsync(int code, string? retryAfter = null) => HeadAsync(code, 0, retryAfter: retryAfter);

    public async Task HeadAsync(int code, long contentLength, string? contentRange = null, string? retryAfter = null)
    {
        var head = new StringBuilder($"HTTP/1.1 {code} Scripted\r\nContent-Length: {contentLength}\r\nConnection: close\r\n");
        if (contentRange != null) head.Append($"Content-Range: {contentRange}\r\n");
        if (retryAfter != null) head.Append($"Retry-After: {retryAfter}\r\n");
        head.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), stop);
    }

    public async Task BodyAsync(ReadOnlyMemory<byte> bytes) => await stream.WriteAsync(bytes, stop);

    /// <summary>Keeps the connection open, sending nothing, until the client gives up or the server stops.</summary>
    public async Task HoldAsync()
    {
        var sink = new byte[64];
        while (await stream.ReadAsync(sink, stop) > 0)
        {
        }
    }
}
