namespace Engine;

/// <summary>A data asset stored as JSON.</summary>
public sealed class DataAsset(string name, byte[] bytes) : AssetObject(name, bytes)
{
    public override eAssetKind kind => eAssetKind.Data;
}
