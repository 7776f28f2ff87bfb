using System.Text.Json;

namespace Engine;

/// <summary>An object tree stored as data, copied into the world on <see cref="Instantiate"/>.</summary>
public sealed class Template
{
    public string name { get; set; } = "";
    public ObjectData root { get; set; } = new();

    public static Template Parse(string json) =>
        JsonSerializer.Deserialize<Template>(json, SceneJson.Options) ?? throw new JsonException("empty template data");

    /// <summary>Loads a template from the packaged resources; null (logged) when missing or unreadable.</summary>
    public static Template? Load(string resourceName)
    {
        var res = PackagedResources.LoadText(resourceName);
        if (res == null) return null;
        try { return Parse(res.text); }
        catch (JsonException e)
        {
            Log.Error($"[Template] '{resourceName}' is not valid template data: {e.Message}");
            return null;
        }
    }

    public string ToJson() => JsonSerializer.Serialize(this, SceneJson.Options);

    /// <summary>Builds a copy under <paramref name="parent"/> (or as a root of the active scene).</summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        var world = World.Require;
        var scene = parent?.sceneObject.scene ?? world.activeScene;
        return SceneBuilder.Build(world, scene, [root], parent)[0];
    }
}
