using System.Text.Json.Nodes;

namespace Engine;

/// <summary>A component stored as data: its type's full name and the values of its fields by name.</summary>
public sealed class ComponentData
{
    public string type { get; set; } = "";
    public JsonObject? fields { get; set; }
}
