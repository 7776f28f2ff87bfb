/*
 * Marks stored bytes as a material for AssetObject.Create, without parsing them.
 */
namespace Engine;

/// <summary>A material description.</summary>
public sealed class MaterialAsset(string name, byte[] bytes) : AssetObject(name, bytes)
{
    public override eAssetKind kind => eAssetKind.Material;
}
