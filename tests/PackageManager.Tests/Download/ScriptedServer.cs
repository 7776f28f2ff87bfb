using System.Collections.Concurrent;
using TestSupport;

namespace PackageManager.Tests.Download;

/// <summary>
/// The loopback server with every answer scripted by the test: one request per connection, closed after the
/// script returns, so a script that stops mid-body drops the connection there. A script that throws fails the
/// test when the server is disposed.
/// </summary>
internal sealed class ScriptedServer : IAsyncDisposable
{
    readonly LoopbackHttpServer _server;
    readonly ConcurrentDictionary<string, int> _perPath = new();
    readonly ConcurrentQueue<(string path, long? rangeFrom)> _requests = new();

    public ScriptedServer(Func<ServerExchange, Task> script)
    {
        _server = new LoopbackHttpServer(async (ctx, stop) =>
        {
            var path = (ctx.Request.Path.Value ?? "").TrimStart('/');
            string? range = ctx.Request.Headers.Range;
            long? rangeFrom = range != null && range.StartsWith("bytes=", StringComparison.Ordinal)
                ? long.Parse(range["bytes=".Length..].TrimEnd('-')) : null;
            var nth = _perPath.AddOrUpdate(path, 0, (_, n) => n + 1);
            _requests.Enqueue((path, rangeFrom));
            await script(new ServerExchange(ctx, path, rangeFrom, nth, stop));
        });
    }

    public string Url(string path) => $"{_server.baseUrl}/{path}";

    /// <summary>Requests in arrival order: path without the leading slash, and the first byte asked by a range.</summary>
    public IReadOnlyList<(string path, long? rangeFrom)> requests => _requests.ToArray();

    public int CountOf(string path) => requests.Count(r => r.path == path);

    public ValueTask DisposeAsync() => _server.DisposeAsync();
}
