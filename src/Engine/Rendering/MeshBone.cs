namespace Engine.Rendering;

/// <summary>A bone of an assembled mesh: its name and where it sits in the mesh at rest.</summary>
public sealed class MeshBone
{
    public string name { get; set; } = "";
    public float[] position { get; set; } = [0, 0, 0];
}
