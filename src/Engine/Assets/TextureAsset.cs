namespace Engine;

/// <summary>An image file's bytes.</summary>
public sealed class TextureAsset(string name, byte[] bytes) : AssetObject(name, bytes)
{
    public override eAssetKind kind => eAssetKind.Texture;
}
