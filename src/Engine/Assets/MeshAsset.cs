/*
 * Carries mesh bytes unparsed; the inherited Destroy swaps them for an empty array.
 */
namespace Engine;

/// <summary>Mesh data.</summary>
public sealed class MeshAsset(string name, byte[] bytes) : AssetObject(name, bytes)
{
    public override eAssetKind kind => eAssetKind.Mesh;
}
