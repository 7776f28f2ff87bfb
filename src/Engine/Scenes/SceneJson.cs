/*
 * Holds the JSON options shared by scenes, templates and component field values, so data written
 * by ToJson is read back under the same rules.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

internal static class SceneJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Converters = { new JsonStringEnumConverter(), new VectorConverters.Vector2Converter(), new VectorConverters.Vector3Converter(), new VectorConverters.QuaternionConverter() },
    };
}
