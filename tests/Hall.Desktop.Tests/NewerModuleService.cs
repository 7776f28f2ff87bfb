using Engine;
using KezAsset.Builder;
using Microsoft.AspNetCore.Http;
using QDMain;
using TestSupport;
using UpdateService;

namespace Hall.Desktop.Tests;

/// <summary>
/// The hall's own service content with QDGame1 a version ahead of the served one and carrying a large bundle,
/// served by the update service behind a loopback proxy. The proxy records range requests and can hold the large
/// file half sent, so that a test can kill the program in the middle of its download.
/// </summary>
internal sealed class NewerModuleService : IDisposable
{
    public const string Version = "1.0.2";
    public const int LargeBytes = 8 * 1024 * 1024;

    private readonly UpdateServer _server;
    private readonly LoopbackHttpServer _proxy;
    private readonly HttpClient _client = new();
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool _holdLargeFile;
    private readonly int _largeBytes;

    /// <param name="largeBytes">The size of the large bundle.</param>
    /// <param name="signingKey">The key the new manifest is signed with; by default the publisher's, which the program trusts.</param>
    public NewerModuleService(string folder, int largeBytes = LargeBytes, System.Security.Cryptography.ECDsa? signingKey = null)
    {
        _largeBytes = largeBytes;
        var package = BuildGame1(folder, largeBytes, signingKey ?? PublisherKeys.Development());
        var catalog = UpdateCatalog.Load(Path.Combine(Path.GetDirectoryName(DesktopRun.ProgramPath)!, "ServiceContent", "catalog.json"));
        var game = catalog.modules.Single(m => m.name == "QDGame1");
        game.version = Version;
        game.folder = package;
        moduleFolders = catalog.modules.ToDictionary(m => m.name, m => m.folder);
        _server = UpdateServer.StartAsync(catalog).GetAwaiter().GetResult();
        _proxy = new LoopbackHttpServer(Forward);
    }

    public string url => _proxy.baseUrl;

    /// <summary>Each module's folder of package files, as the service serves them.</summary>
    public IReadOnlyDictionary<string, string> moduleFolders { get; }

    /// <summary>Where the update answers send the module downloads ("uri"); by default this service itself.</summary>
    public string? filesAt { get; set; }

    /// <summary>The Range header of every request for the large file, in order (null: a whole-file request).</summary>
    public List<string?> largeFileRanges { get; } = [];

    /// <summary>While set, a whole-file request for the large file gets half of it and then nothing more.</summary>
    public bool holdLargeFile { get => _holdLargeFile; set => _holdLargeFile = value; }

    private async Task Forward(HttpContext ctx, CancellationToken stop)
    {
        var target = LoopbackHttpServer.RawTarget(ctx);
        using var request = new HttpRequestMessage(HttpMethod.Get, _server.BaseUrl + target);
        string? range = ctx.Request.Headers.Range;
        if (range != null) request.Headers.TryAddWithoutValidation("Range", range);
        using var answer = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stop);
        var body = await answer.Content.ReadAsByteArrayAsync(stop);
        ctx.Response.StatusCode = (int)answer.StatusCode;
        if (answer.Content.Headers.ContentRange is { } contentRange) ctx.Response.Headers["Content-Range"] = contentRange.ToString();
        if (target.Contains("/vcapi/", StringComparison.Ordinal))
            body = System.Text.Encoding.UTF8.GetBytes(System.Text.Encoding.UTF8.GetString(body)
                .Replace(_server.ResourceUrl, filesAt ?? _server.ResourceUrl).Replace(_server.BaseUrl, url));
        var large = (answer.Content.Headers.ContentRange?.Length ?? body.Length) > _largeBytes / 2;
        if (large) lock (largeFileRanges) largeFileRanges.Add(range);
        ctx.Response.ContentLength = body.Length;
        if (large && range == null && holdLargeFile)
        {
            await ctx.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2), stop);
            await ctx.Response.Body.FlushAsync(stop);
            await _release.Task.WaitAsync(stop);
        }
        await ctx.Response.Body.WriteAsync(body, stop);
    }

    /// <summary>QDGame1 at <see cref="Version"/>: new code that names its version, and a large stored bundle.</summary>
    private static string BuildGame1(string folder, int largeBytes, System.Security.Cryptography.ECDsa signingKey)
    {
        var assets = Path.Combine(folder, "assets", "Assets", "QDGame1");
        Directory.CreateDirectory(assets);
        File.WriteAllBytes(Path.Combine(assets, "QDGame1.dll.bytes"), CodeCompiler.Compile("QDGame1", $$"""
            namespace QDGame1;
            public sealed class QDGame1Module : QDMain.IModule
            {
                public QDGame1Module() => Engine.Log.Info("[QDGame1] made, {{Version}}");
                public string moduleName => "QDGame1";
                public void Start(object[] list) => Engine.Log.Info("[QDGame1] Start, {{Version}}");
                public void Quit() { }
                public object? InvokeStaticMethod(string typeName, string method, object[] list) => null;
            }
            """, typeof(IModule).Assembly, typeof(Log).Assembly));
        var large = new byte[largeBytes];
        new Random(13).NextBytes(large);
        File.WriteAllBytes(Path.Combine(assets, "large.bytes"), large);
        var description = new PackageBuildDescription
        {
            packageName = "QDGame1",
            version = Version,
            bundles =
            [
                new BundleDescription { name = "qdgame1/code.bundle", assets = ["Assets/QDGame1/QDGame1.dll.bytes"] },
                new BundleDescription { name = "qdgame1/large.bundle", assets = ["Assets/QDGame1/large.bytes"], rawFile = true },
            ],
        };
        return PackageBuilder.Build(description, Path.Combine(folder, "assets"), Path.Combine(folder, "out"), signingKey).packageFolder;
    }

    public void Dispose()
    {
        _release.TrySetResult();
        _proxy.Dispose();
        _client.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
