namespace KezAsset;

/// <summary>One asset of a package as a load call sees it, or why the location was not found.</summary>
public sealed class AssetInfo
{
    internal AssetInfo(string packageName, PackageAsset asset, Type? assetType)
    {
        PackageName = packageName;
        Asset = asset;
        AssetType = assetType;
        Error = "";
    }

    internal AssetInfo(string packageName, string error)
    {
        PackageName = packageName;
        Error = error;
    }

    public string PackageName { get; }
    public PackageAsset? Asset { get; }
    public Type? AssetType { get; }
    public string Error { get; }
    public bool IsInvalid => Asset == null;
    public string AssetPath => Asset?.AssetPath ?? "";
    public string Address => Asset?.Address ?? "";

    public override string ToString() => IsInvalid ? Error : AssetPath;
}
