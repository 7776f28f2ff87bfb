namespace Engine;

/// <summary>An audio or video clip's bytes.</summary>
public sealed class ClipAsset(string name, byte[] bytes) : AssetObject(name, bytes)
{
    public override eAssetKind kind => eAssetKind.Clip;
}
