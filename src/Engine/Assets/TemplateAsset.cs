namespace Engine;

/// <summary>A template (object tree) stored as JSON.</summary>
public sealed class TemplateAsset(string name, byte[] bytes) : AssetObject(name, bytes)
{
    public override eAssetKind kind => eAssetKind.Template;
}
