using System.Text;
using System.Text.Json;
using Engine;
using Engine.Rendering;

namespace KezAsset.Builder;

/// <summary>
/// Makes the stored form of 3D content as it goes into a bundle, and refuses damaged content at build time:
/// a shader takes in its "@file" sources (GLSL beside it) and must parse; a mesh is stored with its generated or
/// assembled parts baked into plain vertex data; a material must parse. Other kinds are stored as they are.
/// </summary>
public static class ContentAssets
{
    public static byte[] Prepare(string path, eAssetKind kind, byte[] bytes, string assetFolder)
    {
        try
        {
            switch (kind)
            {
                case eAssetKind.Shader when path.EndsWith(".shader", StringComparison.OrdinalIgnoreCase):
                    return InlineSources(path, bytes, assetFolder);
                case eAssetKind.Mesh when path.EndsWith(".mesh", StringComparison.OrdinalIgnoreCase):
                    var data = JsonSerializer.Deserialize<MeshData>(bytes) ?? throw new JsonException("empty mesh");
                    return Encoding.UTF8.GetBytes(MeshData.From(data.ToMesh(Path.GetFileNameWithoutExtension(path))).ToJson());
                case eAssetKind.Material:
                    _ = MaterialData.Parse(bytes);
                    return bytes;
                default:
                    return bytes;
            }
        }
        catch (Exception e) when (e is JsonException or ArgumentException or FormatException or KeyNotFoundException or IOException)
        {
            throw new InvalidDataException($"{kind} asset {path} is damaged: {e.Message}", e);
        }
    }

    // "@name" sources are read from beside the shader and written into it, so the stored shader stands alone.
    private static byte[] InlineSources(string path, byte[] bytes, string assetFolder)
    {
        var folder = Path.GetDirectoryName(Path.Combine(assetFolder, path))!;
        var root = System.Text.Json.Nodes.JsonNode.Parse(bytes)!.AsObject();
        foreach (var sub in root["subShaders"]?.AsArray() ?? [])
            foreach (var pass in sub!["passes"]?.AsArray() ?? [])
                foreach (var key in new[] { "vertex", "fragment" })
                    if (pass![key]?.GetValue<string>() is { } source && source.StartsWith('@'))
                    {
                        var file = source[1..];
                        if (!SafePath.IsSafeRelative(file)) throw new ArgumentException($"source {file} leaves the shader's folder");
                        pass[key] = File.ReadAllText(Path.Combine(folder, file));
                    }
        var text = root.ToJsonString();
        _ = ShaderDefinition.Parse(text, include: null);
        return Encoding.UTF8.GetBytes(text);
    }
}
