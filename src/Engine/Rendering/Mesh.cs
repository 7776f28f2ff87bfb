using System.Numerics;
using System.Text.Json;

namespace Engine.Rendering;

/// <summary>
/// Triangles with per-vertex positions, normals, texture coordinates and colours, split into sub-meshes
/// (one material each), with bone weights and bind poses when skinned. The window host uploads it again
/// whenever <see cref="version"/> moves.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private int[][] _subMeshes = [[]];

    public Mesh(string name = "") => this.name = name;

    public string name { get; set; }

    public Vector3[] vertices
    {
        get => _vertices;
        set { _vertices = value; RecalculateBounds(); version++; }
    }

    public Vector3[] normals { get; set; } = [];
    public Vector2[] uv { get; set; } = [];
    public Color[] colors { get; set; } = [];
    public BoneWeight[] boneWeights { get; set; } = [];
    /// <summary>Per bone: world-to-bone matrix at the bind pose, relative to the renderer's object.</summary>
    public Matrix4x4[] bindposes { get; set; } = [];

    /// <summary>The triangles of sub-mesh 0.</summary>
    public int[] triangles
    {
        get => _subMeshes[0];
        set { _subMeshes = [value]; version++; }
    }

    public int subMeshCount => _subMeshes.Length;
    public int vertexCount => _vertices.Length;
    public int[] GetTriangles(int subMesh) => _subMeshes[subMesh];

    public void SetSubMeshes(params int[][] subMeshes)
    {
        if (subMeshes.Length == 0) throw new ArgumentException("A mesh has at least one sub-mesh.", nameof(subMeshes));
        _subMeshes = subMeshes;
        version++;
    }

    /// <summary>Local bounds of the vertices.</summary>
    public Bounds bounds { get; set; }

    /// <summary>Moves on every change the GPU copy must follow.</summary>
    public int version { get; private set; }

    /// <summary>Call after writing into the arrays in place.</summary>
    public void MarkChanged(bool boundsToo = true)
    {
        if (boundsToo) RecalculateBounds();
        version++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { bounds = default; return; }
        Vector3 lo = _vertices[0], hi = _vertices[0];
        foreach (var v in _vertices) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
        bounds = Bounds.FromMinMax(lo, hi);
    }

    /// <summary>Smooth normals from the triangles (area weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var tris in _subMeshes)
            for (var i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                // Clockwise seen from the front in a left-handed world: the cross product points outwards.
                var f = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                n[a] += f; n[b] += f; n[c] += f;
            }
        for (var i = 0; i < n.Length; i++) n[i] = n[i] == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(n[i]);
        normals = n;
        version++;
    }

    /// <summary>A mesh stored as a mesh asset (JSON text of <see cref="MeshData"/>); null with an error when damaged.</summary>
    public static Mesh? FromAsset(MeshAsset asset)
    {
        try
        {
            var data = JsonSerializer.Deserialize<MeshData>(asset.bytes, MeshData.Options) ?? throw new JsonException("empty mesh");
            return data.ToMesh(asset.name);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or IndexOutOfRangeException)
        {
            Log.Error($"[Mesh] mesh asset '{asset.name}' is damaged: {e.Message}");
            return null;
        }
    }

    public override string ToString() => $"Mesh '{name}' ({vertexCount} vertices)";
}
