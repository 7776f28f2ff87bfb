/*
 * Stands in for a download host: each request reaches Answer on the loopback server, waits at a
 * gate and then gets a file from the root folder, a part of it, or a 404. A test can call Hold
 * before a request to keep its answer pending, and Open to let it go. The server records the Range
 * header of each request, so tests can see where a download resumed.
 */
using Microsoft.AspNetCore.Http;
using TestSupport;

namespace Launcher.Tests.Assets;

/// <summary>
/// Serves builder output over the loopback server: "/&lt;module&gt;/android/&lt;file&gt;" is "&lt;root&gt;/&lt;module&gt;/&lt;file&gt;",
/// with range requests answered. Answers can be held back until <see cref="Open"/>.
/// </summary>
internal sealed class PackageFileServer : IDisposable
{
    private readonly string _root;
    /// <summary>
    /// The gate starts open. It is volatile because Hold replaces it while requests may be reading
    /// it on other threads.
    /// </summary>
    private volatile TaskCompletionSource _gate = OpenGate();
    private readonly LoopbackHttpServer _server;

    public PackageFileServer(string root)
    {
        _root = root;
        _server = new LoopbackHttpServer(Answer) { recordHeader = "Range" };
    }

    public IEnumerable<string> requests => _server.requests;
    /// <summary>The Range header of each request, in request order (none for a plain request).</summary>
    public IEnumerable<string?> ranges => _server.headers;

    /// <summary>The module download URL form: base + "/" + module + "/android".</summary>
    public string ModuleUrl(string module) => _server.baseUrl + "/" + module + "/android";

    /// <summary>
    /// Only requests that reach the gate after this call wait; an answer already past it goes on.
    /// </summary>
    public void Hold() => _gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    public void Open() => _gate.TrySetResult();

    private static TaskCompletionSource OpenGate()
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        gate.SetResult();
        return gate;
    }

    private async Task Answer(HttpContext ctx, CancellationToken token)
    {
        await _gate.Task.WaitAsync(token);
        var parts = (ctx.Request.Path.Value ?? "").Trim('/').Split('/');
        // "/Hall/android/x.bundle" has three parts and maps to Hall/x.bundle under the root. Any
        // other shape, or a dot segment, gives null and so a 404.
        var file = parts.Length == 3 && parts[1] == "android" && !parts.Any(p => p is "." or "..")
            ? Path.Combine(_root, parts[0], parts[2]) : null;
        if (file == null || !File.Exists(file))
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        var bytes = await File.ReadAllBytesAsync(file, token);
        var from = 0L;
        string? range = ctx.Request.Headers.Range;
        // Only the open form is honoured: "bytes=100-" on a 250-byte file gives 206 with "bytes
        // 100-249/250" and 150 bytes. Other forms, or a start at or past the end, get the whole
        // file; from is reset there because TryParse may already have set it.
        if (range != null && range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-')
            && long.TryParse(range[6..^1], out from) && from < bytes.Length)
        {
            ctx.Response.StatusCode = 206;
            ctx.Response.Headers["Content-Range"] = $"bytes {from}-{bytes.Length - 1}/{bytes.Length}";
        }
        else from = 0;
        ctx.Response.ContentLength = bytes.Length - from;
        await ctx.Response.Body.WriteAsync(bytes.AsMemory((int)from), token);
    }

    public void Dispose()
    {
        // The gate opens first, so that held answers are not left waiting while the server shuts
        // down.
        _gate.TrySetResult();
        _server.Dispose();
    }
}
