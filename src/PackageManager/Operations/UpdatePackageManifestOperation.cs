using System.Collections;

namespace KezAsset;

/// <summary>
/// Makes the manifest of a version the package's active one: from the sandbox when it was fetched before, else
/// from the host (hash file, then manifest, checked, then kept in the sandbox). The version file is not written.
/// </summary>
public sealed class UpdatePackageManifestOperation : StepOperation
{
    private readonly PlayModeImpl _impl;
    private readonly string _version;
    private readonly int _timeout;

    internal UpdatePackageManifestOperation(PlayModeImpl impl, string version, int timeout)
    {
        _impl = impl;
        _version = version;
        _timeout = timeout;
    }

    protected override IEnumerator Steps()
    {
        var name = _impl.packageName;
        if (_impl.parameters is not RemoteParameters p || p.remoteServices == null)
        {
            Fail("The package has no remote services");
            yield break;
        }
        if (!SafePath.IsSafeName(_version))
        {
            Fail("Invalid package version : " + _version);
            yield break;
        }
        if (_impl.activeManifest?.PackageVersion == _version) yield break;

        var bytes = FileUtility.ReadAllBytes(PackagePaths.SandboxManifestPath(name, _version));
        var hash = FileUtility.ReadAllText(PackagePaths.SandboxHashPath(name, _version));
        var fromSandbox = bytes != null && hash != null && ManifestSerializer.ComputeHash(bytes) == hash;
        if (!fromSandbox)
        {
            var deadline = FileRequest.DeadlineIn(_timeout);
            var hashRequest = new FileRequest(_impl.GetUrls(PackagePaths.HashFileName(name, _version), name), p.downloadRetryCount, deadline);
            var fileRequest = new FileRequest(_impl.GetUrls(PackagePaths.ManifestFileName(name, _version), name), p.downloadRetryCount, deadline);
            while (!hashRequest.Poll() | !fileRequest.Poll()) yield return null;
            if (!hashRequest.succeeded || !fileRequest.succeeded)
            {
                Fail(hashRequest.error ?? fileRequest.error!);
                yield break;
            }
            bytes = fileRequest.bytes!;
            hash = hashRequest.text;
        }

        var load = new ManifestLoad(bytes!, hash!);
        PackageManifest? manifest;
        while ((manifest = load.Step()) == null)
        {
            SetProgress(load.progress);
            yield return null;
        }
        if (!fromSandbox)
        {
            FileUtility.WriteAllBytesAtomic(PackagePaths.SandboxManifestPath(name, _version), bytes!);
            FileUtility.WriteAllTextAtomic(PackagePaths.SandboxHashPath(name, _version), hash!);
        }
        _impl.activeManifest = manifest;
    }
}
