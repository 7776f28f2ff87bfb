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
    private readonly Process _process;
    private readonly string _folder;

    public Nginx(string folder, IReadOnlyDictionary<string, string> locations, string rate = "2m")
    {
        _folder = folder;
        Directory.CreateDirectory(folder);
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        baseUrl = $"http://127.0.0.1:{port}";
        var served = string.Concat(locations.Select(l => $"        location {l.Key} {{ alias {l.Value.TrimEnd('/')}/; }}\n"));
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
        _process = Process.Start(new ProcessStartInfo(Program(), ["-p", folder, "-c", config, "-e", Path.Combine(folder, "error.log")])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        if (!DesktopRun.WaitUntil(Answers, 10))
            throw new InvalidOperationException("nginx did not start: " + File.ReadAllText(Path.Combine(folder, "error.log")));
    }

    public string baseUrl { get; }

    /// <summary>Status, Range header ("-" for none) and path of each request served so far.</summary>
    public IReadOnlyList<(int status, string range, string path)> requests =>
        File.Exists(Path.Combine(_folder, "access.log"))
            ? File.ReadAllLines(Path.Combine(_folder, "access.log")).Select(l => l.Split(' ', 3))
                .Select(p => (int.Parse(p[0]), p[1].Trim('"'), p[2])).ToList()
            : [];

    private bool Answers()
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, new Uri(baseUrl).Port);
            return true;
        }
        catch (SocketException)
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
