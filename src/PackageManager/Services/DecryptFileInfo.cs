namespace KezAsset;

/// <summary>The bundle file the decryption services are asked to open.</summary>
public sealed record DecryptFileInfo(string BundleName, string FilePath);
