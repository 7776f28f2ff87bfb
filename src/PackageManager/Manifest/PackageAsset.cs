namespace KezAsset;

/// <summary>One asset of a manifest: where it is found and which bundles it needs.</summary>
public sealed class PackageAsset
{
    public string Address = "";
    public string AssetPath = "";
    public string AssetGUID = "";
    public string[] AssetTags = [];
    /// <summary>The <see cref="PackageBundle.Index"/> of the bundle that holds the asset.</summary>
    public int BundleID;
    /// <summary>Ids of the other bundles the asset needs loaded.</summary>
    public int[] DependIDs = [];
}
