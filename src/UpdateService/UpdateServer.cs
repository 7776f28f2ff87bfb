using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace UpdateService;

/// <summary>
/// The update service and package file server for desktop runs, on loopback only. Game update answers point
/// "uri" at <see cref="ResourceUrl"/>; the client appends "/{module}/android/{file}", which is served from the
/// module's folder.
/// </summary>
public sealed class UpdateServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly Dictionary<uint, UpdateCatalogModule> _byId;
    private readonly Dictionary<string, string> _folderByName;
    private readonly UpdateCatalogApp? _appRecord;
    private volatile string _baseUrl = "";
    private bool _bStopped;

    /// <summary>A path whose answer tells this service apart from anything else that may listen on its port.</summary>
    public const string IdentityPath = "/identity";

    /// <summary>The plain-text answer at <see cref="IdentityPath"/>.</summary>
    public const string Identity = "hall update service";

    /// <summary>"http://127.0.0.1:{port}", without a trailing slash: the SDK base URL for clients.</summary>
    public string BaseUrl => _baseUrl;

    /// <summary>The download base handed out as "uri".</summary>
    public string ResourceUrl => BaseUrl + "/res";

    private UpdateServer(WebApplication app, UpdateCatalog catalog)
    {
        _app = app;
        _byId = catalog.modules.ToDictionary(m => m.id);
        _folderByName = catalog.modules.ToDictionary(
            m => m.name, m => Path.TrimEndingDirectorySeparator(Path.GetFullPath(m.folder)), StringComparer.Ordinal);
        _appRecord = catalog.app;
    }

    public static Task<UpdateServer> StartAsync(string catalogPath, int port = 0, CancellationToken token = default) =>
        StartAsync(UpdateCatalog.Load(catalogPath), port, token);

    /// <summary>Starts on 127.0.0.1 at <paramref name="port"/> (0 takes a free port). The catalogue is copied.</summary>
    public static async Task<UpdateServer> StartAsync(UpdateCatalog catalog, int port = 0, CancellationToken token = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        catalog.Validate();
        var snapshot = Copy(catalog);

        // The empty builder reads no environment or configuration files, so nothing outside can rebind it.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));
        builder.Services.AddRoutingCore();
        // The process that hosts the service decides what its signals do; the service only stops when told.
        builder.Services.AddSingleton<IHostLifetime, HostedLifetime>();
        var app = builder.Build();
        var server = new UpdateServer(app, snapshot);
        // Answers made before BaseUrl is known would carry an empty "uri": nothing is served until it is set.
        app.Use((context, next) => server.BaseUrl.Length == 0 ? Unavailable(context) : next(context));
        app.UseRouting();
        app.MapGet("/v1/vcapi/update_game/{moduleId}/{currVersion}/{checkVersion}",
            (string moduleId) => server.GameAnswer(moduleId));
        app.MapGet("/v1/vcapi/update/{appId}/{channelId}/{currVersion}/test/{region}",
            (string currVersion) => server.AppAnswer(currVersion));
        app.MapGet("/res/{module}/android/{file}", (string module, string file) => server.ServeFile(module, file));
        app.MapGet(IdentityPath, () => Results.Text(Identity));

        try
        {
            await app.StartAsync(token).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        server._baseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        return server;
    }

    private static Task Unavailable(HttpContext context)
    {
        context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
        return Task.CompletedTask;
    }

    /// <summary>Stops serving; answers still being sent are cut off after <see cref="StopGraceSeconds"/>.</summary>
    public async Task StopAsync()
    {
        if (_bStopped) return;
        _bStopped = true;
        using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(StopGraceSeconds), TimeProvider.System);
        await _app.StopAsync(grace.Token).ConfigureAwait(false);
    }

    public const double StopGraceSeconds = 0.5;

    private sealed class HostedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    private IResult GameAnswer(string moduleId)
    {
        if (!uint.TryParse(moduleId, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id))
            return Json(UpdateAnswers.Error(UpdateAnswers.CodeBadRequest, "bad game id: " + moduleId));
        if (!_byId.TryGetValue(id, out var m))
            return Json(UpdateAnswers.Error(UpdateAnswers.CodeUnknownGame, "unknown game id: " + id));
        // The client does not compare versions; the package's own version file decides whether anything is fetched.
        return Json(UpdateAnswers.Game(m.id, m.version, ResourceUrl));
    }

    private IResult AppAnswer(string currVersion) =>
        Json(_appRecord == null || _appRecord.version == currVersion
            ? UpdateAnswers.NoUpdate()
            : UpdateAnswers.App(_appRecord.version, _appRecord.uri));

    private IResult ServeFile(string module, string file)
    {
        if (!_folderByName.TryGetValue(module, out var folder)) return Results.NotFound();
        if (!UpdateCatalog.IsPlainSegment(file)) return Results.BadRequest();
        var path = Path.GetFullPath(Path.Combine(folder, file));
        // Belt and braces: whatever the name held, the file must sit directly in the module's folder.
        if (!string.Equals(Path.GetDirectoryName(path), folder, StringComparison.Ordinal) || !File.Exists(path))
            return Results.NotFound();
        return Results.File(path, "application/octet-stream", enableRangeProcessing: true);
    }

    private static IResult Json(string body) => Results.Text(body, "application/json", System.Text.Encoding.UTF8);

    private static UpdateCatalog Copy(UpdateCatalog c) => new()
    {
        app = c.app == null ? null : new UpdateCatalogApp { version = c.app.version, uri = c.app.uri },
        modules = c.modules.Select(m => new UpdateCatalogModule
        {
            id = m.id, name = m.name, version = m.version, folder = m.folder,
        }).ToList(),
    };
}
