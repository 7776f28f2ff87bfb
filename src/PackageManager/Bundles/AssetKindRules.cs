using Engine;

namespace KezAsset;

/// <summary>The asset kind a file becomes, by its extension; anything unknown is a text asset with bytes.</summary>
public static class AssetKindRules
{
    public static eAssetKind FromPath(string path) => PackageManifest.GetExtension(path).ToLowerInvariant() switch
    {
        ".png" or ".jpg" or ".jpeg" or ".bmp" or ".tga" => eAssetKind.Texture,
        ".scene" => eAssetKind.Scene,
        ".template" => eAssetKind.Template,
        ".asset" => eAssetKind.Data,
        ".mat" => eAssetKind.Material,
        ".shader" or ".glsl" => eAssetKind.Shader,
        ".mesh" or ".obj" => eAssetKind.Mesh,
        ".wav" or ".ogg" or ".mp3" or ".gif" or ".mp4" => eAssetKind.Clip,
        _ => eAssetKind.Text,
    };
}
