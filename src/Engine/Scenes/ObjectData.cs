namespace Engine;

/// <summary>A scene object stored as data, with its components and children.</summary>
public sealed class ObjectData
{
    public string name { get; set; } = "";
    public bool active { get; set; } = true;
    public int layer { get; set; }
    public string tag { get; set; } = "Untagged";
    public float[]? position { get; set; }
    public float[]? rotation { get; set; }
    public float[]? scale { get; set; }
    public List<ComponentData> components { get; set; } = [];
    public List<ObjectData> children { get; set; } = [];
}
