namespace KezAsset;

/// <summary>Which files were delivered with the app outside its own folders.</summary>
public interface IDeliveryQueryServices
{
    bool QueryDeliveryFiles(string packageName, string fileName);
    /// <summary>Asked only after <see cref="QueryDeliveryFiles"/> answered true.</summary>
    DeliveryFileInfo GetDeliveryFileInfo(string packageName, string fileName);
}
