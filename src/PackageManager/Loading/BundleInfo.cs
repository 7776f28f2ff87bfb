namespace KezAsset;

/// <summary>A bundle of the active manifest and where its file is read from.</summary>
public sealed record BundleInfo(PackageBundle Bundle, eLoadFrom LoadFrom, string FilePath, ulong DeliveryOffset = 0)
{
    /// <summary>The editor simulation's asset path of the single file.</summary>
    public string? EditorAssetPath { get; init; }
}
