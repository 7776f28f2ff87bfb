using Engine;
using UpdateService;

namespace Hall.Desktop;

/// <summary>
/// The update service the hall talks to on desktop runs: the one named on the command line, or one started
/// in this process on loopback with the catalogue shipped beside the program.
/// </summary>
public sealed class EmbeddedService : IAsyncDisposable
{
    /// <summary>The port the packaged environment table names for the embedded service.</summary>
    public const int DefaultPort = 18650;

    private readonly UpdateServer? _server;

    private EmbeddedService(string baseUrl, UpdateServer? server)
    {
        this.baseUrl = baseUrl;
        _server = server;
    }

    public string baseUrl { get; }

    public static async Task<EmbeddedService> StartAsync(DesktopOptions options)
    {
        if (options.serviceUrl != null)
        {
            Log.Info($"[Hall] update service at {options.serviceUrl}");
            return new EmbeddedService(options.serviceUrl, null);
        }
        var catalogPath = options.catalogPath ?? Path.Combine(AppContext.BaseDirectory, "ServiceContent", "catalog.json");
        var catalog = File.Exists(catalogPath) ? UpdateCatalog.Load(catalogPath) : new UpdateCatalog();
        if (!File.Exists(catalogPath)) Log.Warning($"[Hall] no update catalogue at {catalogPath}; the service offers no module");
        try
        {
            var server = await UpdateServer.StartAsync(catalog, DefaultPort);
            Log.Info($"[Hall] embedded update service at {server.BaseUrl}");
            return new EmbeddedService(server.BaseUrl, server);
        }
        catch (IOException e)
        {
            // Another hall window on this machine already serves the port: share its service.
            Log.Warning($"[Hall] port {DefaultPort} is taken ({e.Message}); using the service already there");
            return new EmbeddedService($"http://127.0.0.1:{DefaultPort}", null);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_server != null) await _server.DisposeAsync();
    }
}
