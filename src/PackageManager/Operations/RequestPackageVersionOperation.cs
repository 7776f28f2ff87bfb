using System.Collections;
using Engine;

namespace KezAsset;

/// <summary>Asks the package's host for its current version file.</summary>
public sealed class RequestPackageVersionOperation : StepOperation
{
    private readonly PlayModeImpl _impl;
    private readonly bool _appendTimeTicks;
    private readonly int _timeout;

    internal RequestPackageVersionOperation(PlayModeImpl impl, bool appendTimeTicks, int timeout)
    {
        _impl = impl;
        _appendTimeTicks = appendTimeTicks;
        _timeout = timeout;
    }

    /// <summary>The remote version once succeeded.</summary>
    public string PackageVersion { get; private set; } = "";

    protected override IEnumerator Steps()
    {
        if (_impl.parameters is not RemoteParameters p || p.remoteServices == null)
        {
            Fail("The package has no remote services");
            yield break;
        }
        var urls = _impl.GetUrls(PackagePaths.VersionFileName(_impl.packageName), _impl.packageName);
        // A fresh query each time, past any cache on the way.
        if (_appendTimeTicks) urls = urls.Select(u => u + "?" + Engine.World.Require.time.GetUtcNow().ToUnixTimeMilliseconds()).ToList();
        var request = new FileRequest(urls, p.downloadRetryCount, FileRequest.DeadlineIn(_timeout));
        while (!request.Poll()) yield return null;
        if (!request.succeeded)
        {
            Refuse(request.error!);
            yield break;
        }
        var version = request.text;
        if (!SafePath.IsSafeName(version))
        {
            Refuse("Invalid package version : " + version);
            yield break;
        }
        PackageVersion = version;
    }

    /// <summary>The loader's log names only the status; the reason is logged here.</summary>
    private void Refuse(string why)
    {
        Log.Warning($"[KezAssets] version file of {_impl.packageName} refused: {why}");
        Fail(why);
    }
}
