namespace Engine;

/// <summary>A scene stored as JSON scene data.</summary>
public sealed class SceneAsset(string name, byte[] bytes) : AssetObject(name, bytes)
{
    public override eAssetKind kind => eAssetKind.Scene;
}
