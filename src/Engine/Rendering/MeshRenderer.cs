namespace Engine.Rendering;

/// <summary>Draws a mesh at its object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? mesh { get; set; }

    public override Bounds bounds => mesh == null
        ? new Bounds(transform.position, default)
        : mesh.bounds.Transformed(transform.localToWorldMatrix);

    internal override Mesh? drawnMesh => mesh;
}
