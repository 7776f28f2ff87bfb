/*
 * Holds shader bytes, which the inherited text property decodes as UTF-8 on first read.
 */
namespace Engine;

/// <summary>Shader source text.</summary>
public sealed class ShaderAsset(string name, byte[] bytes) : AssetObject(name, bytes)
{
    public override eAssetKind kind => eAssetKind.Shader;
}
