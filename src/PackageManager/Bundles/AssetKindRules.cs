using Engine;

namespace KezAsset;

/// <summary>The asset kind a file becomes, by its extension; anything unknown is a text asset with bytes.</summary>
public static class AssetKindRules
{
    /// <summary>A sub-asset ("path#sub") takes the kind of its asset's file.</summary>
    public static eAssetKind FromPath(string path)
    {
        var hash = path.IndexOf('#');
        return FromExtension(PackageManifest.GetExtension(hash < 0 ? path : path[..hash]).ToLowerInvariant());
    }

    private static eAssetKind FromExtension(string ext) => ext switch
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
