using Microsoft.AspNetCore.Http;
using TestSupport;

namespace PackageManager.Tests.Download;

/// <summary>One request to the <see cref="ScriptedServer"/> and the means to answer it.</summary>
internal sealed class ServerExchange(HttpContext ctx, string path, long? rangeFrom, int nth, CancellationToken stop)
{
    public string path { get; } = path;
    public long? rangeFrom { get; } = rangeFrom;
    /// <summary>How many requests for this path came before this one.</summary>
    public int nth { get; } = nth;
    /// <summary>Ends when the client goes away or the server stops.</summary>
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

    /// <summary>Sends the status line and headers now; a body shorter than <paramref name="contentLength"/> drops the connection.</summary>
    public async Task HeadAsync(int code, long contentLength, string? contentRange = null, string? retryAfter = null)
    {
        ctx.Response.StatusCode = code;
        ctx.Response.ContentLength = contentLength;
        ctx.Response.Headers.Connection = "close";
        if (contentRange != null) ctx.Response.Headers.ContentRange = contentRange;
        if (retryAfter != null) ctx.Response.Headers.RetryAfter = retryAfter;
        await ctx.Response.StartAsync(stop);
        await ctx.Response.Body.FlushAsync(stop);
    }

    public async Task BodyAsync(ReadOnlyMemory<byte> bytes)
    {
        await ctx.Response.Body.WriteAsync(bytes, stop);
        await ctx.Response.Body.FlushAsync(stop);
    }

    /// <summary>Keeps the connection open, sending nothing, until the client gives up or the server stops.</summary>
    public async Task HoldAsync()
    {
        try { await stop.WhenCancelled(); }
        catch (OperationCanceledException) { }
    }
}
