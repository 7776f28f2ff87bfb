using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http;
using TestSupport;

namespace PackageManager.Tests.Support;

/// <summary>
/// The loopback server serving a folder. Paths in <see cref="hang"/> are held open without an answer until the
/// server stops; paths in <see cref="paced"/> are sent in <see cref="Pieces"/> pieces, each once the test releases
/// the path's gate; <see cref="requests"/> records every path and query asked for.
/// </summary>
internal sealed class FileServer : IDisposable
{
    private readonly string _folder;
    private readonly LoopbackHttpServer _server;

    public FileServer(string folder)
    {
        _folder = Path.GetFullPath(folder);
        _server = new LoopbackHttpServer(Answer);
        url = _server.baseUrl + "/";
    }

    public string url { get; }
    public ConcurrentQueue<string> requests => _server.requests;
    public ConcurrentDictionary<string, bool> hang { get; } = new();
    public ConcurrentDictionary<string, SemaphoreSlim> paced { get; } = new();
    public const int Pieces = 10;

    private async Task Answer(HttpContext ctx, CancellationToken token)
    {
        var path = (ctx.Request.Path.Value ?? "").TrimStart('/');
        if (hang.ContainsKey(path))
        {
            await token.WhenCancelled();
            return;
        }
        var file = Path.GetFullPath(Path.Combine(_folder, path));
        if (!file.StartsWith(_folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file))
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        var bytes = await File.ReadAllBytesAsync(file, token);
        ctx.Response.ContentLength = bytes.Length;
        if (!paced.TryGetValue(path, out var gate))
        {
            await ctx.Response.Body.WriteAsync(bytes, token);
            return;
        }
        for (var i = 0; i < Pieces; i++)
        {
            await gate.WaitAsync(token);
            var (from, to) = (bytes.Length * i / Pieces, bytes.Length * (i + 1) / Pieces);
            await ctx.Response.Body.WriteAsync(bytes.AsMemory(from, to - from), token);
            await ctx.Response.Body.FlushAsync(token);
        }
    }

    public void Dispose() => _server.Dispose();
}
