/*
 * Searches the built program's output folder for the publisher's private key, then verifies the
 * package manifests found there. The signing key is loaded only to learn which secret bytes to
 * look for; verification uses the public key file from the output itself, so a mismatch between
 * shipped key and shipped content fails the test.
 */
using KezAsset;
using TestSupport;

namespace Hall.Desktop.Tests;

/// <summary>What the built program carries of the publisher's keys.</summary>
public sealed class ShippedKeysTests
{
    [Fact]
    public void TheProgramShipsThePublicKeyItsContentIsSignedWith_AndNothingOfThePrivateKey()
    {
        var output = Path.GetDirectoryName(DesktopRun.ProgramPath)!;
        using var signer = PublisherKeys.Development();
        var secret = signer.ExportParameters(includePrivateParameters: true).D!;
        var pemMarker = "PRIVATE KEY"u8.ToArray();
        var files = Directory.GetFiles(output, "*", SearchOption.AllDirectories);
        // In any form: PEM text, or the raw secret number as DER or any binary copy holds it.
        Assert.DoesNotContain(files, f =>
        {
            var bytes = File.ReadAllBytes(f);
            return bytes.AsSpan().IndexOf(pemMarker) >= 0 || bytes.AsSpan().IndexOf(secret) >= 0;
        });

        using var shipped = ManifestSignature.PublicKeyFromPem(File.ReadAllText(Path.Combine(output, "Resources", "PackagePublisherKey.pem")));
        Assert.NotNull(shipped);
        var manifests = files.Where(f => Path.GetFileName(f).StartsWith("PackageManifest_", StringComparison.Ordinal) && f.EndsWith(".bytes", StringComparison.Ordinal)).ToList();
        // With an empty list the loop below would pass without verifying anything. It has no
        // assertion of its own, so a bad signature fails the test through an exception from Check.
        Assert.NotEmpty(manifests);
        foreach (var manifest in manifests)
            ManifestSignature.Check(File.ReadAllBytes(manifest), File.ReadAllText(Path.ChangeExtension(manifest, ".sig")), shipped, Path.GetFileName(manifest));
    }
}
