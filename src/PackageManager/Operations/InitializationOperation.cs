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
            var version = FileUtility.ReadAllText(PackagePaths.SandboxVersionPath(name));
            var bytes = string.IsNullOrEmpty(version) || !SafePath.IsSafeName(version) ? null : FileUtility.ReadAllBytes(PackagePaths.SandboxManifestPath(name, version));
            var hash = bytes == null ? null : FileUtility.ReadAllText(PackagePaths.SandboxHashPath(name, version!));
            if (bytes != null && hash != null)
            {
                ManifestLoad? load = null;
                try { load = new ManifestLoad(bytes, hash); } catch (ManifestException e) { SandboxUnreadable(e); }
                while (load != null)
                {
                    try { manifest = load.Step(); }
                    catch (ManifestException e) { SandboxUnreadable(e); break; }
                    if (manifest != null) break;
                    yield return null;
                }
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

    private void SandboxUnreadable(ManifestException e) =>
        Log.Warning($"[KezAssets] sandbox manifest of {_impl.packageName} is unreadable, using the built-in one: {e.Message}");
}
