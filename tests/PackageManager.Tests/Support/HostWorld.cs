using KezAsset;
using QDMain;
using TestSupport;

namespace PackageManager.Tests.Support;

/// <summary>
/// A package world in host mode: version 1.0.0 of the sample module built in, 2.0.0 (with a changed config) on a
/// loopback file server.
/// </summary>
internal sealed class HostWorld : PackageWorld
{
    public readonly string serverRoot;
    public readonly FileServer server;

    public HostWorld()
    {
        serverRoot = Path.Combine(root, "server");
        BuildIntoBuiltIn();
        Build(serverRoot, Description(version: "2.0.0"), tag: "v2", configText: "changed");
        server = new FileServer(serverRoot);
    }

    public HostPlayModeParameters Parameters() => new()
    {
        decryptionServices = new BundleDecryptionServices(),
        buildinQueryServices = new FileListQuery(Path.Combine(builtInRoot, "BuildinFileManifest.json")),
        deliveryQueryServices = new DefaultDeliveryQueryServices(),
        remoteServices = new ModuleUrls(server.url),
        publisherKey = PublisherKeys.PublicOnly(PublisherKeys.testPublicPem),
    };

    public T Run<T>(T op) where T : AsyncOperationBase
    {
        engine.StepUntil(() => op.isDone, what: op.GetType().Name);
        return op;
    }

    /// <summary>Updates core to 2.0.0, downloads its files and records the version, as a finished start does.</summary>
    public PackageBundle UpdatedAndDownloaded()
    {
        var core = Init("core", Parameters());
        KezAssets.SetDefaultPackage(core);
        Run(core.UpdatePackageManifestAsync("2.0.0"));
        var downloader = KezAssets.CreateResourceDownloader("core", 10, 3, 180);
        var shared = downloader.DownloadList.Single();
        downloader.BeginDownload();
        Assert.Equal(eOperationStatus.Succeed, Run(downloader).Status);
        core.FlushPackageVersion();
        KezAssets.TryDestroyPackage("core");
        KezAssets.SetDefaultPackage(null);
        return shared;
    }

    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }
}
