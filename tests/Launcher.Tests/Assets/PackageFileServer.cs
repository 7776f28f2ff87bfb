using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Launcher.Tests.Assets;

/// <summary>
/// Serves builder output on 127.0.0.1: "/&lt;module&gt;/android/&lt;file&gt;" is "&lt;root&gt;/&lt;module&gt;/&lt;file&gt;". Records
/// every path asked for, and can hold answers back until <see cref="Open"/>.
/// </summary>
internal sealed class PackageFileServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly string _root;
    private readonly ManualResetEventSlim _gate = new(true);
    private readonly Task _loop;

    public PackageFileServer(string root)
    {
        _root = root;
        var port = FreePort();
        baseUrl = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(baseUrl);
        _listener.Start();
        _loop = Task.Run(Serve);
    }

    public string baseUrl { get; }
    public ConcurrentQueue<string> requests { get; } = new();

    /// <summary>The module download URL form: base + module + "/android".</summary>
    public string ModuleUrl(string module) => baseUrl + module + "/android";

    public void Hold() => _gate.Reset();
    public void Open() => _gate.Set();

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(() => Answer(ctx));
        }
    }

    private void Answer(HttpListenerContext ctx)
    {
        try
        {
            var path = ctx.Request.Url!.AbsolutePath;
            requests.Enqueue(path);
            _gate.Wait(TimeSpan.FromSeconds(30));
            var parts = path.Trim('/').Split('/');
            var file = parts.Length == 3 && parts[1] == "android" && !parts.Any(p => p is "." or "..")
                ? Path.Combine(_root, parts[0], parts[2]) : null;
            if (file == null || !File.Exists(file))
            {
                ctx.Response.StatusCode = 404;
            }
            else
            {
                var bytes = File.ReadAllBytes(file);
                ctx.Response.ContentLength64 = bytes.Length;
                ctx.Response.OutputStream.Write(bytes);
            }
            ctx.Response.Close();
        }
        catch (Exception) { /* the client went away */ }
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        _gate.Set();
        _listener.Stop();
        _listener.Close();
        _loop.Wait(TimeSpan.FromSeconds(5));
        _gate.Dispose();
    }
}
