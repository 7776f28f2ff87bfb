namespace Engine;

/// <summary>Text or raw bytes (code assemblies, configuration).</summary>
public sealed class TextAsset(string name, byte[] bytes) : AssetObject(name, bytes)
{
    public override eAssetKind kind => eAssetKind.Text;
}
