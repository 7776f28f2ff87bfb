using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Hall.Desktop.Tests;

/// <summary>
/// A plain nginx on a free loopback port, with a config written here, serving folders under URL prefixes at a
/// limited rate (so that a download can be cut in the middle). Its access log records each file request's status
/// and Range header. Stopped by its PID.
/// </summary>
internal sealed class Nginx : IDisposable
{
    private Process _process;
    private readonly string _folder;

    public Nginx(string folder, IReadOnlyDictionary<string, string> locations, string rate = "2m")
    {
        _folder = folder;
        Directory.CreateDirectory(folder);
        // nginx cannot be given port 0: a free port is picked and closed first, and another process may take it
        // in between. A probe file of this instance's own tells its nginx from whatever else answers there.
        var probe = Path.Combine(folder, "probe");
        Directory.CreateDirectory(probe);
        var token = Guid.NewGuid().ToString("N");
        File.WriteAllText(Path.Combine(probe, "token"), token);
        var served = string.Concat(locations.Append(new("/__probe/", probe))
            .Select(l => $"        location {l.Key} {{ alias {l.Value.TrimEnd('/')}/; }}\n"));
        for (var attempt = 1; ; attempt++)
        {
            var port = FreePort();
            baseUrl = $"http://127.0.0.1:{port}";
            _process = Start(folder, port, served, rate);
            if (DesktopRun.WaitUntil(() => _process.HasExited || Answers(token), 10) && !_process.HasExited) return;
            var errors = File.Exists(Path.Combine(folder, "error.log")) ? File.ReadAllText(Path.Combine(folder, "error.log")) : "";
            Dispose();
            if (attempt == 5 || !errors.Contains("Address already in use", StringComparison.Ordinal))
                throw new InvalidOperationException("nginx did not start: " + errors);
        }
    }

    private static Process Start(string folder, int port, string served, string rate)
    {
        var config = Path.Combine(folder, "nginx.conf");
        File.WriteAllText(config, $$"""
            daemon off;
            master_process off;
            user root;
            pid {{folder}}/nginx.pid;
            error_log {{folder}}/error.log;
            events { worker_connections 64; }
            http {
                log_format files '$status "$http_range" $uri';
                access_log {{folder}}/access.log files;
                client_body_temp_path {{folder}}/body;
                proxy_temp_path {{folder}}/proxy;
                fastcgi_temp_path {{folder}}/fastcgi;
                uwsgi_temp_path {{folder}}/uwsgi;
                scgi_temp_path {{folder}}/scgi;
                default_type application/octet-stream;
                limit_rate {{rate}};
                server {
                    listen 127.0.0.1:{{port}};
            {{served}}    }
            }
            """);
        return Process.Start(new ProcessStartInfo(Program(), ["-p", folder, "-c", config, "-e", Path.Combine(folder, "error.log")])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public string baseUrl { get; private set; }

    /// <summary>Status, Range header ("-" for none) and path of each request served so far.</summary>
    public IReadOnlyList<(int status, string range, string path)> requests =>
        File.Exists(Path.Combine(_folder, "access.log"))
            ? File.ReadAllLines(Path.Combine(_folder, "access.log")).Select(l => l.Split(' ', 3))
                .Select(p => (int.Parse(p[0]), p[1].Trim('"'), p[2])).Where(r => !r.Item3.StartsWith("/__probe/", StringComparison.Ordinal)).ToList()
            : [];

    private bool Answers(string token)
    {
        try
        {
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            return client.GetStringAsync(baseUrl + "/__probe/token").GetAwaiter().GetResult() == token;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }

    private static string Program() =>
        new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx" }.FirstOrDefault(File.Exists) ?? "nginx";

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit(5000);
        _process.Dispose();
    }
}
