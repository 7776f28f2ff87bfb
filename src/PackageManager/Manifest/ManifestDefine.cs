namespace KezAsset;

/// <summary>Constants of the binary manifest file.</summary>
public static class ManifestDefine
{
    /// <summary>"KEZ" as a little-endian integer: bytes 5A 45 4B 00.</summary>
    public const int FileSign = 0x4B455A;
    public const string FileVersion = "1.5.2";
}
