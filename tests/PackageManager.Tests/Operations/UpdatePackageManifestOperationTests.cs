/*
 * Offers the updater manifests that it must refuse and checks that the package stays at 1.0.0 with
 * nothing stored. Each case publishes a 3.0.0 manifest, signature and hash file on the loopback
 * host, with one thing wrong. The order of preparation matters: the bytes are signed first, may
 * then be changed, and are hashed last. A second test passes version strings that cannot be part
 * of a file name.
 */
using KezAsset;
using PackageManager.Tests.Manifest;
using PackageManager.Tests.Support;
using TestSupport;

namespace PackageManager.Tests.Operations;

public sealed class UpdatePackageManifestOperationTests : IDisposable
{
    private readonly HostWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The first value selects the damage in the test body, the second is the exact error expected;
    /// a misspelt name would fall through to the undamaged bytes.
    /// </summary>
    public static TheoryData<string, string> HostileManifests() => new()
    {
        { "truncated", "The manifest file is truncated !" },
        { "duplicated", "The manifest file has trailing data !" },
        { "leading out", "Invalid bundle file name : ../../../evil.bundle" },
        { "wrong hash", "The manifest file hash is not match !" },
        { "signed by another key", "The manifest file is not signed by the publisher : PackageManifest_core_3.0.0.bytes" },
        { "changed after signing", "The manifest file is not signed by the publisher : PackageManifest_core_3.0.0.bytes" },
        { "not signed", "The manifest file is not signed : PackageManifest_core_3.0.0.bytes" },
    };

    [Theory, MemberData(nameof(HostileManifests))]
    public void UpdateManifest_ToADamagedOrHostileFile_IsRefused_NothingWritten(string what, string error)
    {
        var core = _w.Init("core", _w.Parameters());
        var good = File.ReadAllBytes(Path.Combine(_w.serverRoot, "core/PackageManifest_core_2.0.0.bytes"));
        // Cases not listed here damage the signature or the hash file instead, so they start from
        // a well-formed manifest. In the leading out case the bundle's hash becomes its file name,
        // which would climb out of the cache folder.
        var bytes = what switch
        {
            "truncated" => good[..(good.Length - 7)],
            "duplicated" => [.. good, .. good],
            "leading out" => ManifestBytes.Header(package: "core", packageVersion: "3.0.0").I32(0).I32(1).Bundle(1, "x.bundle", hash: "../../../evil").ToArray(),
            _ => good,
        };
        File.WriteAllBytes(Path.Combine(_w.serverRoot, "core/PackageManifest_core_3.0.0.bytes"), bytes);
        // The damaged ones are signed: the reader's own checks still hold for what the publisher ships.
        using var other = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        // Covers the bytes as they are now; a later change to them does not renew it.
        var signature = ManifestSignature.Sign(bytes, what == "signed by another key" ? other : PublisherKeys.test);
        if (what == "changed after signing")
        {
            // Same size, one asset path renamed, its hash file made to match: only the signature tells.
            bytes = System.Text.Encoding.Latin1.GetBytes(System.Text.Encoding.Latin1.GetString(good).Replace("Config/cfg.txt", "Config/cfg.bin"));
            File.WriteAllBytes(Path.Combine(_w.serverRoot, "core/PackageManifest_core_3.0.0.bytes"), bytes);
        }
        // Leaving the file out is the whole of the not signed case.
        if (what != "not signed") File.WriteAllText(Path.Combine(_w.serverRoot, "core/PackageManifest_core_3.0.0.sig"), signature);
        // Computed from the final bytes, so the hash matches in every case but wrong hash, and
        // another check has to refuse the rest.
        File.WriteAllText(Path.Combine(_w.serverRoot, "core/PackageManifest_core_3.0.0.hash"),
            what == "wrong hash" ? "0123456789abcdef0123456789abcdef" : ManifestSerializer.ComputeHash(bytes));
        // Counted once the server's files are in place, so any difference afterwards comes from
        // the update.
        var before = Directory.GetFiles(_w.root, "*", SearchOption.AllDirectories).Length;

        var op = _w.Run(core.UpdatePackageManifestAsync("3.0.0"));

        Assert.Equal(eOperationStatus.Failed, op.Status);
        Assert.Equal(error, op.Error);
        Assert.Equal("1.0.0", core.GetPackageVersion());
        Assert.Equal(before, Directory.GetFiles(_w.root, "*", SearchOption.AllDirectories).Length);
        // The sandbox lies under the persistent data path and not directly under root, so it is
        // checked on its own.
        Assert.False(Directory.Exists(Path.Combine(_w.sandboxRoot, "core/ManifestFiles")));
    }

    [Theory]
    [InlineData("../../x")]
    [InlineData("a/b")]
    [InlineData("")]
    public void UpdateManifest_ToAVersionThatIsNoFileName_IsRefused(string version)
    {
        var core = _w.Init("core", _w.Parameters());
        var op = _w.Run(core.UpdatePackageManifestAsync(version));
        Assert.Equal("Invalid package version : " + version, op.Error);
        // The version is refused before anything is asked of the host; initialisation made no
        // request either.
        Assert.Empty(_w.server.requests);
    }
}
