/*
 * Follows a package in host mode from its built-in 1.0.0 manifest to the server's 2.0.0 one, and
 * into the next start from the sandbox. The full path is to initialise, request the version,
 * update the manifest, list what is missing and then flush the version. The version file records
 * which sandbox manifest a start should take, so the tests watch when it appears and when it is
 * removed. An unusable sandbox manifest sends the start back to the built-in one.
 */
using KezAsset;
using PackageManager.Tests.Support;

namespace PackageManager.Tests.Modes;

public sealed class HostModeTests : IDisposable
{
    private readonly HostWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Host_InitialisesFromBuiltIn_UpdatesToTheRemoteVersion_AndListsOnlyMissingFiles()
    {
        var core = _w.Init("core", _w.Parameters());
        KezAssets.SetDefaultPackage(core);
        Assert.Equal("1.0.0", core.GetPackageVersion());
        Assert.Equal(ePlayMode.HostPlayMode, core.GetPlayMode());
        // Under manifest 1.0.0 the built-in files cover every bundle, so there is nothing to
        // download.
        Assert.Empty(KezAssets.CreateResourceDownloader("core", 10, 3, 180).DownloadList);

        var version = _w.Run(core.RequestPackageVersionAsync());
        Assert.True(version.Status == eOperationStatus.Succeed, version.Error);
        Assert.Equal("2.0.0", version.PackageVersion);
        Assert.Matches(@"^/core/PackageManifest_core\.version\?\d+$", _w.server.requests.Last());

        var update = _w.Run(core.UpdatePackageManifestAsync(version.PackageVersion));
        Assert.True(update.Status == eOperationStatus.Succeed, update.Error);
        Assert.Equal("2.0.0", core.GetPackageVersion());
        Assert.True(File.Exists(Path.Combine(_w.sandboxRoot, "core/ManifestFiles/PackageManifest_core_2.0.0.bytes")));
        // Updating stores the manifest but does not record its version; that is a separate step,
        // done by FlushPackageVersion below.
        Assert.False(File.Exists(KezAssets.GetSandBoxVersionPath("core")));

        // Only the bundle whose content changed is neither built in nor cached.
        var downloader = KezAssets.CreateResourceDownloader("core", 10, 3, 180);
        Assert.Equal(["shared.bundle"], downloader.DownloadList.Select(b => b.BundleName));
        Assert.Equal(downloader.DownloadList[0].FileSize, downloader.TotalDownloadBytes);
        Assert.Equal(1, downloader.TotalDownloadCount);

        // Unchanged bundles still load from the built-in copy; one that needs the missing file waits for its download.
        Assert.Equal("Panel", core.LoadAssetSync("Prefabs/Panel").InstantiateSync()!.name);
        // A synchronous load does not fetch the file. The UI bundle itself is present, so the
        // error names the dependency that is missing.
        Assert.Equal("Bundle file is not downloaded : shared.bundle", core.LoadAssetSync("UI/Main.png").LastError);

        core.FlushPackageVersion();
        Assert.Equal("2.0.0", File.ReadAllText(KezAssets.GetSandBoxVersionPath("core")));
        Assert.Equal("2.0.0", core.version);

        // The next start takes the sandbox manifest, and removes what a writer killed before its rename left.
        var leftover = KezAssets.GetSandBoxVersionPath("core") + $".{int.MaxValue}.tmp";
        // The cut-off text "2.0" must neither be taken as the recorded version nor survive the
        // next start.
        File.WriteAllText(leftover, "2.0");
        KezAssets.TryDestroyPackage("core");
        var again = _w.Init("core", _w.Parameters());
        Assert.Equal("2.0.0", again.GetPackageVersion());
        Assert.False(File.Exists(leftover));
    }

    [Fact]
    public void Host_WithoutAnyLocalCopy_StartsEmpty_AndTakesTheRemoteManifest()
    {
        // With no built-in copy and an empty sandbox, initialising still succeeds, but with an
        // empty manifest.
        Directory.Delete(_w.builtInRoot, true);
        var core = _w.Init("core", _w.Parameters());
        Assert.Empty(core.GetPackageManifest()!.AssetList);
        var update = _w.Run(core.UpdatePackageManifestAsync("2.0.0"));
        Assert.True(update.Status == eOperationStatus.Succeed, update.Error);
        // Nothing is on the device, so all four bundles of 2.0.0 are listed, not just the changed
        // one.
        Assert.Equal(4, core.CreateResourceDownloader(10, 3, 180).TotalDownloadCount);
    }

    /// <summary>
    /// The sandbox manifest needs its .hash and .sig files beside it, and each row spoils one part
    /// of that set. The second column is the reason expected in the log.
    /// </summary>
    [Theory]
    [InlineData("flipped byte", "The manifest file hash is not match !")]
    [InlineData("manifest missing", "the manifest file is missing")]
    [InlineData("hash missing", "the hash file is missing")]
    [InlineData("signed by another key", "The manifest file is not signed by the publisher : PackageManifest_core_2.0.0.bytes")]
    public void DamagedSandboxManifest_VoidsTheRecordedVersion_SoTheBuiltInOneIsReported(string damage, string reason)
    {
        _w.UpdatedAndDownloaded();
        var manifest = Path.Combine(_w.sandboxRoot, "core/ManifestFiles/PackageManifest_core_2.0.0.bytes");
        var hash = Path.ChangeExtension(manifest, ".hash");
        switch (damage)
        {
            case "flipped byte":
                var bytes = File.ReadAllBytes(manifest);
                // Flips a single bit and keeps the length, so the file looks whole and the hash
                // comparison has to catch it.
                bytes[bytes.Length / 2] ^= 0x01;
                File.WriteAllBytes(manifest, bytes);
                break;
            case "manifest missing": File.Delete(manifest); break;
            case "signed by another key":
                // The manifest and its hash still match and the signature is well formed, so only
                // the check against the publisher's key can refuse this one.
                using (var other = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256))
                    File.WriteAllText(Path.ChangeExtension(manifest, ".sig"), ManifestSignature.Sign(File.ReadAllBytes(manifest), other));
                break;
            default: File.Delete(hash); break;
        }

        var core = _w.Init("core", _w.Parameters());

        // The built-in manifest and version: the update sees 1.0.0 against the host's 2.0.0 and fetches again.
        Assert.Equal("1.0.0", core.GetPackageVersion());
        Assert.False(File.Exists(KezAssets.GetSandBoxVersionPath("core")));
        // All three files are removed whichever was damaged, so the update below starts without
        // remains of the old set.
        Assert.False(File.Exists(manifest) || File.Exists(hash) || File.Exists(Path.ChangeExtension(manifest, ".sig")));
        Assert.Contains($"[KezAssets] sandbox manifest of core 2.0.0 is unusable ({reason}): removed it with the version file; the package starts from its built-in manifest", _w.engine.log.Texts);
        // The fallback leaves the package able to update: the inner call asks the server for the
        // version, and the outer one fetches that manifest again.
        var update = _w.Run(core.UpdatePackageManifestAsync(_w.Run(core.RequestPackageVersionAsync()).PackageVersion));
        Assert.True(update.Status == eOperationStatus.Succeed, update.Error);
        Assert.Equal("2.0.0", core.GetPackageVersion());
    }
}
