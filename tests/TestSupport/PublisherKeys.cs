using System.Security.Cryptography;

namespace TestSupport;

/// <summary>Keys that sign package manifests in tests.</summary>
public static class PublisherKeys
{
    /// <summary>A publisher key the tests made for themselves.</summary>
    public static ECDsa test { get; } = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>The public half of <see cref="test"/>, as the app ships it.</summary>
    public static string testPublicPem => test.ExportSubjectPublicKeyInfoPem();

    public static ECDsa PublicOnly(string pem)
    {
        var key = ECDsa.Create();
        key.ImportFromPem(pem);
        return key;
    }

    /// <summary>
    /// The key the build signed the hall's own content with (the program ships its public half): a test that
    /// publishes a newer module to a built program signs with it. Where the build keeps it: the property
    /// HallPackageSigningKey when set, else the development key beside the repository's build artefacts.
    /// </summary>
    public static ECDsa Development()
    {
        var path = Environment.GetEnvironmentVariable("HallPackageSigningKey");
        if (string.IsNullOrEmpty(path))
        {
            var root = new DirectoryInfo(AppContext.BaseDirectory);
            while (root != null && !File.Exists(Path.Combine(root.FullName, "HallClient.slnx"))) root = root.Parent;
            path = Path.Combine(root!.FullName, "artifacts", "signing", "package-signing-dev.pem");
        }
        var key = ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(path));
        return key;
    }
}
