namespace Engine.Rendering;

/// <summary>Draws a mesh at its object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    // World bounds kept while the transform, the mesh and its local bounds stay as they were.
    private long _boundsAt = -1;
    private Mesh? _boundsMesh;
    private Bounds _boundsLocal;
    private Bounds _boundsWorld;

    private Mesh? _mesh;

    public Mesh? mesh
    {
        get => _mesh;
        set { if (ReferenceEquals(_mesh, value)) return; _mesh = value; RenderObjects.Changed(); }
    }

    public override Bounds bounds
    {
        get
        {
            var m = mesh;
            if (m == null) return new Bounds(transform.position, default);
            var local = m.bounds;
            if (m != _boundsMesh || local != _boundsLocal || !transform.IsUnchangedSince(_boundsAt))
            {
                _boundsAt = Transform.changeStamp;
                _boundsWorld = local.Transformed(transform.localToWorldMatrix);
                _boundsMesh = m;
                _boundsLocal = local;
            }
            return _boundsWorld;
        }
    }

    internal override Mesh? drawnMesh => _mesh;
}
