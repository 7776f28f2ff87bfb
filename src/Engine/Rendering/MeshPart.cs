namespace Engine.Rendering;

/// <summary>
/// A generated mesh placed into an assembled one: scaled, then moved, tinted by its vertex colour, and moved by
/// one bone, or by two blended by height between them.
/// </summary>
public sealed class MeshPart
{
    public string primitive { get; set; } = "Cube";
    public float[]? position { get; set; }
    public float[]? scale { get; set; }
    public float[]? color { get; set; }
    public int[]? bones { get; set; }
}
