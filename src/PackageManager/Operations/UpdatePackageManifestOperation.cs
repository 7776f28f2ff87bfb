using System.Collections;

namespace KezAsset;

/// <summary>
/// Makes the manifest of a version the package's active one: from the sandbox when it was fetched before, else
/// from the host (manifest, hash file and signature file; checked, then kept in the sandbox). Either way it is used
/// only when its hash matches and the publisher's signature verifies. The version file is not written.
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

        var fileName = PackagePaths.ManifestFileName(name, _version);
        var bytes = FileUtility.ReadAllBytes(PackagePaths.SandboxManifestPath(name, _version));
        var hash = FileUtility.ReadAllText(PackagePaths.SandboxHashPath(name, _version));
        var signature = FileUtility.ReadAllText(PackagePaths.SandboxSignaturePath(name, _version));
        var fromSandbox = bytes != null && hash != null && ManifestSerializer.ComputeHash(bytes) == hash && IsSigned(bytes, signature, p);
        if (!fromSandbox)
        {
            var deadline = FileRequest.DeadlineIn(_timeout);
            var hashRequest = new FileRequest(_impl.GetUrls(PackagePaths.HashFileName(name, _version), name), p.downloadRetryCount, deadline);
            var signatureRequest = new FileRequest(_impl.GetUrls(PackagePaths.SignatureFileName(name, _version), name), p.downloadRetryCount, deadline);
            var fileRequest = new FileRequest(_impl.GetUrls(fileName, name), p.downloadRetryCount, deadline);
            while (!hashRequest.Poll() | !signatureRequest.Poll() | !fileRequest.Poll()) yield return null;
            if (!hashRequest.succeeded || !fileRequest.succeeded)
            {
                Fail(hashRequest.error ?? fileRequest.error!);
                yield break;
            }
            bytes = fileRequest.bytes!;
            hash = hashRequest.text;
            // A missing signature file is refused below as an unsigned manifest.
            signature = signatureRequest.succeeded ? signatureRequest.text : null;
        }

        // Checked before a byte of it is read: nothing of a manifest the publisher did not sign is used.
        ManifestLoad load;
        try
        {
            load = ManifestLoad.Signed(bytes!, hash!, signature, p.publisherKey, fileName);
        }
        catch (ManifestException e)
        {
            // The loader's log names only the status: why the manifest was refused is said here.
            Engine.Log.Error($"[KezAssets] manifest {fileName} refused: {e.Message}");
            Fail(e.Message);
            yield break;
        }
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
            FileUtility.WriteAllTextAtomic(PackagePaths.SandboxSignaturePath(name, _version), signature!);
        }
        _impl.activeManifest = manifest;
    }

    private static bool IsSigned(byte[] bytes, string? signature, RemoteParameters p)
    {
        try
        {
            ManifestSignature.Check(bytes, signature, p.publisherKey, "");
            return true;
        }
        catch (ManifestException)
        {
            return false;
        }
    }
}
