using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Draws a mesh bent by bones. The skinned copy is made on the CPU once before it is first drawn, then when the
/// renderer was seen in the last frame, or every frame when <see cref="updateWhenOffscreen"/> is set (which also
/// keeps its bounds exact).
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Mesh? _skinned;
    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private Matrix4x4[] _boneMatrices = [];
    private Bounds _skinnedBounds;
    private bool _hasSkinned;

    private Mesh? _sharedMesh;

    public Mesh? sharedMesh
    {
        get => _sharedMesh;
        set { _sharedMesh = value; RenderObjects.Changed(); }
    }
    /// <summary>The bone transforms, in the order of the mesh's bind poses.</summary>
    public Transform?[] bones { get; set; } = [];
    /// <summary>What the bounds follow when they are not computed from the skinned vertices.</summary>
    public Transform? rootBone { get; set; }
    /// <summary>Bounds relative to the root bone (or this object) for off-screen tests; empty means the mesh's.</summary>
    public Bounds localBounds { get; set; }
    /// <summary>Keep skinning and exact bounds while no camera sees it.</summary>
    public bool updateWhenOffscreen { get; set; }

    public override Bounds bounds
    {
        get
        {
            if (updateWhenOffscreen && _hasSkinned) return _skinnedBounds;
            var local = localBounds.extents != Vector3.Zero ? localBounds : sharedMesh?.bounds ?? default;
            return local.Transformed((rootBone ?? transform).localToWorldMatrix);
        }
    }

    internal override Mesh? drawnMesh => _hasSkinned ? _skinned : sharedMesh;
    internal bool hasSkinned => _hasSkinned;

    /// <summary>Recomputes the skinned copy from the bones' current poses.</summary>
    public void UpdateSkin()
    {
        var mesh = sharedMesh;
        if (mesh == null || mesh.boneWeights.Length != mesh.vertexCount || mesh.bindposes.Length == 0) return;
        var count = mesh.vertexCount;
        if (_skinned == null || _positions.Length != count)
        {
            _positions = new Vector3[count];
            _normals = new Vector3[count];
            _skinned = new Mesh(mesh.name + " (Skinned)");
            RenderObjects.Changed();
        }
        if (_boneMatrices.Length != mesh.bindposes.Length) _boneMatrices = new Matrix4x4[mesh.bindposes.Length];
        var toLocal = transform.worldToLocalMatrix;
        for (var i = 0; i < _boneMatrices.Length; i++)
        {
            var bone = i < bones.Length ? bones[i] : null;
            _boneMatrices[i] = bone == null ? Matrix4x4.Identity : mesh.bindposes[i] * bone.localToWorldMatrix * toLocal;
        }
        var src = mesh.vertices;
        var srcN = mesh.normals;
        for (var v = 0; v < count; v++)
        {
            var w = mesh.boneWeights[v];
            var m = Weighted(w);
            _positions[v] = Vector3.Transform(src[v], m);
            _normals[v] = srcN.Length == count ? Vector3.Normalize(Vector3.TransformNormal(srcN[v], m)) : Vector3.UnitY;
        }
        if (_skinned.vertices != _positions)
        {
            _skinned.vertices = _positions;
            _skinned.uv = mesh.uv;
            _skinned.colors = mesh.colors;
            _skinned.SetSubMeshes(Enumerable.Range(0, mesh.subMeshCount).Select(mesh.GetTriangles).ToArray());
        }
        _skinned.normals = _normals;
        _skinned.MarkChanged();
        _skinnedBounds = _skinned.bounds.Transformed(transform.localToWorldMatrix);
        if (!_hasSkinned) RenderObjects.Changed(); // drawn from the skinned copy from now on
        _hasSkinned = true;
    }

    private Matrix4x4 Weighted(in BoneWeight w)
    {
        var m = _boneMatrices[Clamp(w.boneIndex0)] * w.weight0;
        if (w.weight1 > 0) m += _boneMatrices[Clamp(w.boneIndex1)] * w.weight1;
        if (w.weight2 > 0) m += _boneMatrices[Clamp(w.boneIndex2)] * w.weight2;
        if (w.weight3 > 0) m += _boneMatrices[Clamp(w.boneIndex3)] * w.weight3;
        return m;
    }

    private int Clamp(int i) => Math.Clamp(i, 0, _boneMatrices.Length - 1);
}
