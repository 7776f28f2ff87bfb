using System.Security.Cryptography;

namespace KezAsset.Builder;

/// <summary>The publisher's ECDSA P-256 key pair in PEM files: the private key signs, the public key ships with the app.</summary>
public static class SigningKey
{
    /// <summary>
    /// The private key in <paramref name="path"/>; when there is no such file, a new development key is made there
    /// (<paramref name="made"/>). Builds running side by side agree on one key: the first file written wins.
    /// </summary>
    public static ECDsa LoadOrCreate(string path, out bool made)
    {
        made = false;
        if (!File.Exists(path))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using var fresh = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            var tmp = path + "." + Environment.ProcessId + ".tmp";
            File.WriteAllText(tmp, fresh.ExportPkcs8PrivateKeyPem());
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            try
            {
                File.Move(tmp, path, overwrite: false);
                made = true;
            }
            catch (IOException) when (File.Exists(path))
            {
                File.Delete(tmp);
            }
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(path));
        }
        catch (ArgumentException e)
        {
            key.Dispose();
            throw new InvalidDataException($"No ECDSA private key in {path}: {e.Message}");
        }
        if (key.KeySize != 256)
        {
            key.Dispose();
            throw new InvalidDataException($"The signing key in {path} is not a P-256 key");
        }
        return key;
    }

    public static string PublicKeyPem(ECDsa key) => key.ExportSubjectPublicKeyInfoPem();
}
