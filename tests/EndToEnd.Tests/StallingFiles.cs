using Microsoft.AspNetCore.Http;
using TestSupport;
using UpdateService;

namespace EndToEnd.Tests;

/// <summary>
/// The update service behind a loopback proxy whose answers send the module downloads through it too. While
/// <see cref="stall"/> is set, QDGame1's bundle files get their headers and then nothing ("silence"), or all but
/// their last byte one at a time every 10 ms of real time ("trickle"), and the connection is held.
/// </summary>
internal sealed class StallingFiles : IDisposable
{
    private readonly UpdateServer _service;
    private readonly LoopbackHttpServer _proxy;
    private readonly HttpClient _client = new();
    private int _stalled;

    public StallingFiles(UpdateServer service)
    {
        _service = service;
        _proxy = new LoopbackHttpServer(Forward);
    }

    public string url => _proxy.baseUrl;
    public volatile string? stall;

    /// <summary>Requests for QDGame1's bundle files that were stalled.</summary>
    public int stalledRequests => Volatile.Read(ref _stalled);

    private async Task Forward(HttpContext ctx, CancellationToken stop)
    {
        var target = LoopbackHttpServer.RawTarget(ctx);
        using var answer = await _client.GetAsync(_service.BaseUrl + target, stop);
        var body = await answer.Content.ReadAsByteArrayAsync(stop);
        if (target.Contains("/vcapi/", StringComparison.Ordinal))
            body = System.Text.Encoding.UTF8.GetBytes(System.Text.Encoding.UTF8.GetString(body).Replace(_service.BaseUrl, url));
        ctx.Response.StatusCode = (int)answer.StatusCode;
        ctx.Response.ContentLength = body.Length;
        var file = target.Split('?')[0];
        var how = stall;
        if (how == null || !file.Contains("/QDGame1/", StringComparison.Ordinal) || Path.GetFileName(file).StartsWith("PackageManifest_", StringComparison.Ordinal))
        {
            await ctx.Response.Body.WriteAsync(body, stop);
            return;
        }
        Interlocked.Increment(ref _stalled);
        await ctx.Response.StartAsync(stop);
        await ctx.Response.Body.FlushAsync(stop);
        for (var i = 0; how == "trickle" && i < body.Length - 1; i++)
        {
            await ctx.Response.Body.WriteAsync(body.AsMemory(i, 1), stop);
            await ctx.Response.Body.FlushAsync(stop);
            await Task.Delay(TimeSpan.FromMilliseconds(10), TimeProvider.System, stop);
        }
        await stop.WhenCancelled();
    }

    public void Dispose()
    {
        _proxy.Dispose();
        _client.Dispose();
    }
}
