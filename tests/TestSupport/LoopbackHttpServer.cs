using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;

namespace TestSupport;

/// <summary>
/// A real HTTP server on 127.0.0.1, on a port the system picks when it binds. It records each request's raw
/// target and one header of choice. A handler that throws (an assertion inside it, say) drops that connection
/// and fails the test when the server is disposed; a handler ended by the client leaving or the server stopping
/// is not a fault.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable, IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly Func<HttpContext, CancellationToken, Task> _handle;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<Exception> _faults = new();
    private int _disposed;

    /// <summary>Answers with a status and a UTF-8 body chosen from the raw target.</summary>
    public LoopbackHttpServer(Func<string, (int status, string body)> answer)
        : this(async (ctx, token) =>
        {
            var (status, body) = answer(RawTarget(ctx));
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "application/json; charset=utf-8";
            await ctx.Response.Body.WriteAsync(Encoding.UTF8.GetBytes(body), token);
        })
    {
    }

    /// <summary>
    /// Answers through <paramref name="handle"/>, whose token ends when the client goes away or the server
    /// stops. The response ends when it returns.
    /// </summary>
    public LoopbackHttpServer(Func<HttpContext, CancellationToken, Task> handle)
    {
        _handle = handle;
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.Run(Serve);
        _app.StartAsync().GetAwaiter().GetResult();
        var address = _app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>()
            .Addresses.Single();
        port = new Uri(address).Port;
        baseUrl = $"http://127.0.0.1:{port}";
    }

    public int port { get; }
    /// <summary>"http://127.0.0.1:port", without a trailing slash.</summary>
    public string baseUrl { get; }
    /// <summary>The raw target of each request (path and query as sent), in arrival order.</summary>
    public ConcurrentQueue<string> requests { get; } = new();
    public string? recordHeader { get; init; }
    public ConcurrentQueue<string?> headers { get; } = new();

    public static string RawTarget(HttpContext ctx) => ctx.Features.GetRequiredFeature<IHttpRequestFeature>().RawTarget;

    private async Task Serve(HttpContext ctx)
    {
        requests.Enqueue(RawTarget(ctx));
        if (recordHeader != null)
            headers.Enqueue(ctx.Request.Headers.TryGetValue(recordHeader, out var value) ? value.ToString() : null);
        using var ended = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token, ctx.RequestAborted);
        try
        {
            await _handle(ctx, ended.Token);
        }
        catch (Exception e) when (ended.IsCancellationRequested && e is OperationCanceledException or IOException)
        {
            ctx.Abort();
        }
        catch (Exception e)
        {
            _faults.Enqueue(e);
            ctx.Abort();
        }
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    /// <summary>Stops serving; throws what any handler threw.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        await _stop.CancelAsync();
        using (var grace = new CancellationTokenSource(TimeSpan.FromSeconds(10)))
            await _app.StopAsync(grace.Token);
        await _app.DisposeAsync();
        _stop.Dispose();
        if (!_faults.IsEmpty) throw new AggregateException("A request handler of the test server failed.", _faults);
    }
}
