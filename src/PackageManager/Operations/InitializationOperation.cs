using System.Collections;
using Engine;

namespace KezAsset;

/// <summary>
/// Brings a package's active manifest in place by its play mode: the editor folder; the built-in copy (offline);
/// the sandbox copy, else the built-in one, else an empty manifest awaiting an update (host and web).
/// </summary>
public sealed class InitializationOperation : StepOperation
{
    private readonly PlayModeImpl _impl;

    internal InitializationOperation(PlayModeImpl impl) => _impl = impl;

    internal void Refuse(string error) => Fail(error);

    protected override IEnumerator Steps()
    {
        var name = _impl.packageName;
        if (_impl.parameters is EditorSimulateModeParameters editor)
        {
            _impl.activeManifest = EditorManifest.Build(name, editor.assetFolder);
            yield break;
        }

        PackageManifest? manifest = null;
        if (_impl.mode == ePlayMode.HostPlayMode)
        {
            LeftoverTemporaryFiles.Delete(PackagePaths.SandboxManifestFolder(name));
            var version = FileUtility.ReadAllText(PackagePaths.SandboxVersionPath(name));
            if (!string.IsNullOrEmpty(version))
            {
                var damage = SandboxDamage(name, version, ((RemoteParameters)_impl.parameters).publisherKey, out var load);
                while (load != null && damage == null)
                {
                    try { manifest = load.Step(); }
                    catch (ManifestException e) { damage = e.Message; break; }
                    if (manifest != null) break;
                    yield return null;
                }
                if (damage != null) VoidSandboxVersion(name, version, damage);
            }
        }

        if (manifest == null)
        {
            var versionRequest = new FileRequest([PackagePaths.BuiltInVersionUrl(name)]);
            while (!versionRequest.Poll()) yield return null;
            if (!versionRequest.succeeded)
            {
                if (_impl.mode == ePlayMode.OfflinePlayMode)
                {
                    Fail("Failed to load built-in package version file : " + versionRequest.url);
                    yield break;
                }
                manifest = new PackageManifest { PackageName = name };
            }
            else
            {
                var version = versionRequest.text;
                if (!SafePath.IsSafeName(version))
                {
                    Fail("Invalid package version : " + version);
                    yield break;
                }
                var hashRequest = new FileRequest([PackagePaths.BuiltInHashUrl(name, version)]);
                var fileRequest = new FileRequest([PackagePaths.BuiltInManifestUrl(name, version)]);
                while (!hashRequest.Poll() | !fileRequest.Poll()) yield return null;
                if (!hashRequest.succeeded || !fileRequest.succeeded)
                {
                    Fail("Failed to load built-in package manifest file : " + (hashRequest.succeeded ? fileRequest.url : hashRequest.url));
                    yield break;
                }
                var load = new ManifestLoad(fileRequest.bytes!, hashRequest.text);
                while ((manifest = load.Step()) == null)
                {
                    SetProgress(load.progress);
                    yield return null;
                }
            }
        }
        _impl.activeManifest = manifest;
    }

    /// <summary>Why the sandbox manifest that the version file names cannot be used; null when it can be read.</summary>
    private static string? SandboxDamage(string name, string version, System.Security.Cryptography.ECDsa? publisherKey, out ManifestLoad? load)
    {
        load = null;
        if (!SafePath.IsSafeName(version)) return "the version file names no manifest";
        var bytes = FileUtility.ReadAllBytes(PackagePaths.SandboxManifestPath(name, version));
        if (bytes == null) return "the manifest file is missing";
        var hash = FileUtility.ReadAllText(PackagePaths.SandboxHashPath(name, version));
        if (hash == null) return "the hash file is missing";
        try
        {
            // Downloaded once: it counts only while the publisher's signature still holds.
            load = ManifestLoad.Signed(bytes, hash, FileUtility.ReadAllText(PackagePaths.SandboxSignaturePath(name, version)), publisherKey,
                PackagePaths.ManifestFileName(name, version));
        }
        catch (ManifestException e)
        {
            load = null;
            return e.Message;
        }
        return null;
    }

    /// <summary>
    /// A recorded version whose manifest cannot be read would stand for code that is not there: the version file
    /// goes with the damaged manifest, so the package reports its built-in version and the update fetches again.
    /// </summary>
    private static void VoidSandboxVersion(string name, string version, string damage)
    {
        var files = new List<string> { PackagePaths.SandboxVersionPath(name) };
        if (SafePath.IsSafeName(version))
            files.AddRange([PackagePaths.SandboxManifestPath(name, version), PackagePaths.SandboxHashPath(name, version), PackagePaths.SandboxSignaturePath(name, version)]);
        foreach (var f in files) FileUtility.DeleteIfPresent(f);
        Log.Warning($"[KezAssets] sandbox manifest of {name} {version} is unusable ({damage}): removed it with the version file; the package starts from its built-in manifest");
    }
}
