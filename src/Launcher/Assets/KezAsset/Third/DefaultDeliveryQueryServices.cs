using KezAsset;

namespace QDMain;

/// <summary>No file is delivered outside the app's own folders.</summary>
public class DefaultDeliveryQueryServices : IDeliveryQueryServices
{
    public bool QueryDeliveryFiles(string packageName, string fileName) => false;

    public DeliveryFileInfo GetDeliveryFileInfo(string packageName, string fileName) => throw new NotImplementedException();
}
