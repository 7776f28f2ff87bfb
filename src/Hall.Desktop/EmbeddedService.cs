using Engine;
using Engine.Networking;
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

    // Where the service tells who it is, when it is the hall's own (this process's or another hall's).
    private string? identityUrl { get; init; }

    /// <summary>Starts one request to the hall's own service, off the main thread, to ready the HTTP client (<see cref="WebRequest.WarmUpAsync"/>).</summary>
    public void WarmUpClient()
    {
        if (identityUrl != null) WebRequest.WarmUpAsync(identityUrl);
    }

    /// <summary>
    /// The address the service will have, known before it starts: the one named on the command line, or the
    /// embedded service's port on loopback (its own or another hall's there); null for a free port taken at start.
    /// </summary>
    public static string? AddressBeforeStart(DesktopOptions options) =>
        options.serviceUrl ?? (options.port == 0 ? null : LoopbackAddress(options.port));

    private static string LoopbackAddress(int port) => $"http://127.0.0.1:{port}";

    /// <summary>Throws <see cref="StartUpException"/> for a catalogue or a port that cannot be used.</summary>
    public static async Task<EmbeddedService> StartAsync(DesktopOptions options)
    {
        if (options.serviceUrl != null)
        {
            Log.Info($"[Hall] update service at {options.serviceUrl}");
            return new EmbeddedService(options.serviceUrl, null);
        }
        var catalog = LoadCatalog(options.catalogPath);
        try
        {
            var server = await UpdateServer.StartAsync(catalog, options.port);
            Log.Info($"[Hall] embedded update service at {server.BaseUrl}");
            return new EmbeddedService(server.BaseUrl, server) { identityUrl = server.BaseUrl + UpdateServer.IdentityPath };
        }
        catch (IOException e)
        {
            // Another hall on this machine may already serve the port: share its service, and nothing else's.
            var there = LoopbackAddress(options.port);
            if (!await IsUpdateServiceAsync(there))
                throw new StartUpException($"port {options.port} is taken by something that is not the hall's update service ({e.Message}); choose another with --port N (0 takes a free one)");
            Log.Warning($"[Hall] port {options.port} is taken by another hall's update service; using it");
            return new EmbeddedService(there, null) { identityUrl = there + UpdateServer.IdentityPath };
        }
    }

    private static UpdateCatalog LoadCatalog(string? given)
    {
        var path = given ?? Path.Combine(AppContext.BaseDirectory, "ServiceContent", "catalog.json");
        if (given == null && !File.Exists(path))
        {
            Log.Warning($"[Hall] no update catalogue at {path}; the service offers no module");
            return new UpdateCatalog();
        }
        try
        {
            var catalog = UpdateCatalog.Load(path);
            catalog.Validate();
            return catalog;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            throw new StartUpException($"the update catalogue {Path.GetFullPath(path)} cannot be used: {e.Message}");
        }
    }

    private static async Task<bool> IsUpdateServiceAsync(string baseUrl)
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        try
        {
            return await client.GetStringAsync(baseUrl + UpdateServer.IdentityPath) == UpdateServer.Identity;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_server != null) await _server.DisposeAsync();
    }
}
