/*
 * Requests the package version from a host that hangs and from one that lacks the file, checking
 * the timeout, the number of attempts and the reported error. Both tests initialise first and only
 * then disturb the server.
 */
using KezAsset;
using PackageManager.Tests.Support;

namespace PackageManager.Tests.Operations;

public sealed class RequestPackageVersionOperationTests : IDisposable
{
    private readonly HostWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void RequestVersion_AgainstAHangingHost_TimesOutOnTheGameClock()
    {
        var core = _w.Init("core", _w.Parameters());
        // The key has no leading slash, because FileServer trims it from the path before the
        // lookup.
        _w.server.hang["core/PackageManifest_core.version"] = true;
        var op = core.RequestPackageVersionAsync(appendTimeTicks: false, timeout: 5);
        // Five one-second frames do not yet exceed the timeout of 5; two more do.
        _w.engine.Step(1.0, 5);
        Assert.False(op.isDone);
        _w.engine.Step(1.0, 2);
        Assert.True(op.isDone);
        Assert.Equal($"Request timeout : {_w.server.url}core/PackageManifest_core.version", op.Error);
    }

    [Fact]
    public void RequestVersion_NotOnTheHost_FailsAfterItsRetries()
    {
        var core = _w.Init("core", _w.Parameters());
        File.Delete(Path.Combine(_w.serverRoot, "core/PackageManifest_core.version"));
        var op = _w.Run(core.RequestPackageVersionAsync(appendTimeTicks: false));
        Assert.Equal(eOperationStatus.Failed, op.Status);
        // One first attempt and three more. ModuleUrls returns the same address as main and
        // fallback, so either kind is counted here.
        Assert.Equal(4, _w.server.requests.Count(r => r.EndsWith(".version")));
        Assert.Contains("[KezAssets] version file of core refused: " + op.Error, _w.engine.log.Texts);
    }
}
