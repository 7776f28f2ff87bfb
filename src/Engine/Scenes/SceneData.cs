using System.Text.Json;

namespace Engine;

/// <summary>
/// A scene stored as data. Field values are plain JSON; a reference to another object of the same scene is
/// <c>{"ref": "Root/Child"}</c> (the field's type says whether the object or one of its components is meant),
/// and a packaged resource (a template, a clip) is <c>{"resource": "Name"}</c>, loaded by the field type's static Load.
/// </summary>
public sealed class SceneData
{
    public string name { get; set; } = "";
    public List<ObjectData> objects { get; set; } = [];

    public static SceneData Parse(string json) =>
        JsonSerializer.Deserialize<SceneData>(json, SceneJson.Options) ?? throw new JsonException("empty scene data");

    public string ToJson() => JsonSerializer.Serialize(this, SceneJson.Options);
}
