using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Rendering.Pipeline;

/// <summary>
/// A pipeline asset: render scale, high dynamic range, main-light shadows, depth and opaque textures, and its
/// renderers, each with renderer features. Stored as JSON (packaged resources and data assets):
/// <code>
/// { "renderScale": 1, "supportsHDR": true, "supportsMainLightShadows": true, "mainLightShadowmapResolution": 2048,
///   "shadowDistance": 50, "supportsCameraDepthTexture": false, "supportsCameraOpaqueTexture": false,
///   "renderers": [ { "name": "Forward", "features": [
///     { "type": "Namespace.FeatureType", "name": "Fur", "active": true, "settings": { "meshDensity": 4 } } ] } ] }
/// </code>
/// A feature's settings are its fields by name (see the stored-fields rules). Swapping the active asset
/// makes the pipeline dispose the old asset's features and create the new one's.
/// </summary>
public sealed class RenderPipelineAsset
{
    private static RenderPipelineAsset? _default;

    public string name { get; set; } = "";
    public float renderScale { get; set; } = 1f;
    public bool supportsHDR { get; set; } = true;
    public bool supportsMainLightShadows { get; set; } = true;
    public int mainLightShadowmapResolution { get; set; } = 2048;
    public float shadowDistance { get; set; } = 50f;
    public bool supportsCameraDepthTexture { get; set; }
    public bool supportsCameraOpaqueTexture { get; set; }
    public List<PipelineRendererData> renderers { get; } = [];
    public int defaultRendererIndex { get; set; }

    /// <summary>One renderer without features: what draws when no asset is set.</summary>
    public static RenderPipelineAsset builtInDefault => _default ??= WithOneRenderer("Default");

    public static RenderPipelineAsset WithOneRenderer(string name, params RendererFeature[] features)
    {
        var asset = new RenderPipelineAsset { name = name };
        var data = new PipelineRendererData();
        data.rendererFeatures.AddRange(features);
        asset.renderers.Add(data);
        return asset;
    }

    /// <summary>The renderer at <paramref name="index"/>, the default one for -1 or an index out of range.</summary>
    public PipelineRendererData GetRenderer(int index) =>
        index >= 0 && index < renderers.Count ? renderers[index] : renderers[Math.Clamp(defaultRendererIndex, 0, renderers.Count - 1)];

    /// <summary>From the packaged resources at <paramref name="path"/>; null when missing or damaged (logged).</summary>
    public static RenderPipelineAsset? Load(string path)
    {
        var bytes = PackagedResources.LoadBytes(path);
        return bytes == null ? null : Parse(path, System.Text.Encoding.UTF8.GetString(bytes));
    }

    public static RenderPipelineAsset? FromAsset(DataAsset asset) => Parse(asset.name, asset.text);

    /// <summary>Reads the JSON form; null with an error logged when it is damaged. Unknown feature types are skipped with an error.</summary>
    public static RenderPipelineAsset? Parse(string name, string json)
    {
        try
        {
            var root = JsonNode.Parse(json) as JsonObject ?? throw new JsonException("a pipeline asset is a JSON object");
            var asset = new RenderPipelineAsset
            {
                name = name,
                renderScale = root["renderScale"]?.GetValue<float>() ?? 1f,
                supportsHDR = root["supportsHDR"]?.GetValue<bool>() ?? true,
                supportsMainLightShadows = root["supportsMainLightShadows"]?.GetValue<bool>() ?? true,
                mainLightShadowmapResolution = root["mainLightShadowmapResolution"]?.GetValue<int>() ?? 2048,
                shadowDistance = root["shadowDistance"]?.GetValue<float>() ?? 50f,
                supportsCameraDepthTexture = root["supportsCameraDepthTexture"]?.GetValue<bool>() ?? false,
                supportsCameraOpaqueTexture = root["supportsCameraOpaqueTexture"]?.GetValue<bool>() ?? false,
                defaultRendererIndex = root["defaultRendererIndex"]?.GetValue<int>() ?? 0,
            };
            foreach (var node in root["renderers"] as JsonArray ?? [])
            {
                var r = node as JsonObject ?? throw new JsonException("a renderer is a JSON object");
                var data = new PipelineRendererData
                {
                    name = r["name"]?.GetValue<string>() ?? "Forward",
                    opaqueLayerMask = r["opaqueLayerMask"]?.GetValue<int>() ?? -1,
                    transparentLayerMask = r["transparentLayerMask"]?.GetValue<int>() ?? -1,
                };
                foreach (var f in r["features"] as JsonArray ?? [])
                    if (ReadFeature(name, f as JsonObject ?? throw new JsonException("a feature is a JSON object")) is { } feature)
                        data.rendererFeatures.Add(feature);
                asset.renderers.Add(data);
            }
            if (asset.renderers.Count == 0) asset.renderers.Add(new PipelineRendererData());
            return asset;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            Log.Error($"[RenderPipelineAsset] '{name}' is damaged: {e.Message}");
            return null;
        }
    }

    private static RendererFeature? ReadFeature(string assetName, JsonObject o)
    {
        var typeName = o["type"]?.GetValue<string>() ?? throw new JsonException("a feature needs a type");
        var type = StoredFields.FeatureType(typeName);
        if (type == null)
        {
            Log.Error($"[RenderPipelineAsset] '{assetName}': renderer feature type '{typeName}' not found, skipped");
            return null;
        }
        var feature = (RendererFeature)Activator.CreateInstance(type, nonPublic: true)!;
        feature.name = o["name"]?.GetValue<string>() ?? type.Name;
        feature.SetActive(o["active"]?.GetValue<bool>() ?? true);
        if (o["settings"] is JsonObject settings) StoredFields.Apply(feature, settings, $"{type.Name} '{feature.name}'");
        return feature;
    }

    public override string ToString() => $"RenderPipelineAsset '{name}'";
}
