using System.Security.Cryptography;

namespace KezAsset;

/// <summary>
/// The publisher's signature of a manifest file: ECDSA P-256 with SHA-256 over the file's bytes, stored as Base64
/// text in a file beside the hash file. The hash guards against damage; only the signature says who made it.
/// </summary>
public static class ManifestSignature
{
    public static string Sign(ReadOnlySpan<byte> manifestBytes, ECDsa privateKey) =>
        Convert.ToBase64String(privateKey.SignData(manifestBytes, HashAlgorithmName.SHA256));

    /// <summary>Throws <see cref="ManifestException"/> unless <paramref name="signature"/> is the publisher's for these bytes.</summary>
    public static void Check(ReadOnlySpan<byte> manifestBytes, string? signature, ECDsa? publisherKey, string fileName)
    {
        if (publisherKey == null) throw new ManifestException("No publisher key to check the manifest file : " + fileName);
        if (string.IsNullOrEmpty(signature)) throw new ManifestException("The manifest file is not signed : " + fileName);
        var raw = new byte[64];
        if (!Convert.TryFromBase64String(signature.Trim(), raw, out var length) || length != raw.Length
            || !publisherKey.VerifyData(manifestBytes, raw, HashAlgorithmName.SHA256))
            throw new ManifestException("The manifest file is not signed by the publisher : " + fileName);
    }

    /// <summary>A public key from PEM text (SubjectPublicKeyInfo), or null when the text holds none.</summary>
    public static ECDsa? PublicKeyFromPem(string pem)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            return key;
        }
        catch (ArgumentException)
        {
            key.Dispose();
            return null;
        }
    }
}
