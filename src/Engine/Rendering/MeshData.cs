/*
 * Converts between flat, JSON-friendly number arrays and a live Mesh. ToMesh takes one of three
 * routes, tried in order: a named primitive, an assembly of parts on bones, or the stored arrays,
 * which are checked before use. From goes the other way and fills only the array form, so even a
 * mesh that began as a primitive or an assembly is stored as plain numbers. The vertex count sets
 * the length required of the other per-vertex arrays.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine.Rendering;

/// <summary>
/// A mesh as stored in a mesh asset: flat number arrays (3 per position and normal, 2 per texture
/// coordinate, 4 per colour), triangles per sub-mesh, and for skinned meshes 4 bone indices and 4 weights
/// per vertex with 16 numbers per bind pose (row by row). A <c>primitive</c> names a generated mesh instead,
/// and <c>parts</c> with <c>bones</c> put generated meshes together into one skinned mesh (see <see cref="MeshPart"/>).
/// </summary>
public sealed class MeshData
{
    internal static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    public string? primitive { get; set; }
    public float[] vertices { get; set; } = [];
    public float[]? normals { get; set; }
    public float[]? uv { get; set; }
    public float[]? colors { get; set; }
    /// <summary>
    /// The default is one empty sub-mesh rather than none, because both ToMesh and
    /// Mesh.SetSubMeshes reject an empty list.
    /// </summary>
    public int[][] subMeshes { get; set; } = [[]];
    public int[]? boneIndices { get; set; }
    public float[]? boneWeights { get; set; }
    public float[]? bindposes { get; set; }
    public MeshPart[]? parts { get; set; }
    public MeshBone[]? bones { get; set; }

    /// <summary>
    /// Bad data is reported as ArgumentException, which Mesh.FromAsset catches, logs and turns into
    /// null. The name is not applied on the primitive route, where the mesh keeps its generator's
    /// name.
    /// </summary>
    public Mesh ToMesh(string name)
    {
        if (primitive != null)
            return MeshPrimitives.Create(primitive) ?? throw new ArgumentException($"unknown primitive '{primitive}'");
        if (parts != null) return Assemble(name);
        if (vertices == null || vertices.Length % 3 != 0) throw new ArgumentException("vertex numbers do not come in threes");
        if (subMeshes is not { Length: > 0 } || subMeshes.Any(s => s == null || s.Length % 3 != 0)) throw new ArgumentException("each sub-mesh needs its triangles' indices in threes");
        var count = vertices.Length / 3;
        // Checked before the mesh is built, since RecalculateNormals below indexes the vertices
        // with these numbers. With 12 vertex numbers the count is 4, so indices 0 to 3 pass.
        foreach (var tris in subMeshes)
            foreach (var i in tris)
                if (i < 0 || i >= count) throw new ArgumentException($"triangle index {i} outside {count} vertices");
        // Assigning the vertices also computes the bounds. The sub-mesh arrays are handed over
        // uncopied, so the mesh and this object share them afterwards.
        var mesh = new Mesh(name) { vertices = Vec3(vertices) };
        mesh.SetSubMeshes(subMeshes);
        if (uv is { } t) mesh.uv = Vec2(t, count);
        if (colors is { } c) mesh.colors = Colors(c, count);
        // Skinning needs both arrays; if only one is present it is ignored and the mesh gets no
        // weights.
        if (boneIndices is { } bi && boneWeights is { } bw)
        {
            if (bi.Length != count * 4 || bw.Length != count * 4) throw new ArgumentException("bone data needs 4 indices and 4 weights per vertex");
            var w = new BoneWeight[count];
            for (var i = 0; i < count; i++)
                w[i] = new BoneWeight
                {
                    boneIndex0 = bi[i * 4], boneIndex1 = bi[i * 4 + 1], boneIndex2 = bi[i * 4 + 2], boneIndex3 = bi[i * 4 + 3],
                    weight0 = bw[i * 4], weight1 = bw[i * 4 + 1], weight2 = bw[i * 4 + 2], weight3 = bw[i * 4 + 3],
                };
            mesh.boneWeights = w;
        }
        if (bindposes is { } bp)
        {
            if (bp.Length % 16 != 0) throw new ArgumentException("bind poses need 16 numbers each");
            var m = new Matrix4x4[bp.Length / 16];
            for (var i = 0; i < m.Length; i++)
            {
                // Pose i starts at number i * 16, so pose 1 uses numbers 16 to 31. Within a pose,
                // numbers 12 to 14 land in M41 to M43, the translation.
                var o = i * 16;
                m[i] = new Matrix4x4(bp[o], bp[o + 1], bp[o + 2], bp[o + 3], bp[o + 4], bp[o + 5], bp[o + 6], bp[o + 7],
                    bp[o + 8], bp[o + 9], bp[o + 10], bp[o + 11], bp[o + 12], bp[o + 13], bp[o + 14], bp[o + 15]);
            }
            mesh.bindposes = m;
        }
        // Stored normals must match the vertex count. Otherwise they are derived from the
        // triangles, which is why the vertices and sub-meshes have to be set first.
        if (normals is { } n) mesh.normals = Vec3(n, count);
        else mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>The stored form of <paramref name="mesh"/>.</summary>
    public static MeshData From(Mesh mesh)
    {
        // Empty optional arrays are written as null, not as zero-length arrays: ToMesh skips null
        // but would reject an empty array for a mesh that has vertices.
        var d = new MeshData
        {
            vertices = Flat(mesh.vertices),
            normals = mesh.normals.Length > 0 ? Flat(mesh.normals) : null,
            uv = mesh.uv.Length > 0 ? mesh.uv.SelectMany(v => new[] { v.X, v.Y }).ToArray() : null,
            colors = mesh.colors.Length > 0 ? mesh.colors.SelectMany(c => new[] { c.r, c.g, c.b, c.a }).ToArray() : null,
            subMeshes = Enumerable.Range(0, mesh.subMeshCount).Select(mesh.GetTriangles).ToArray(),
        };
        if (mesh.boneWeights.Length > 0)
        {
            d.boneIndices = mesh.boneWeights.SelectMany(w => new[] { w.boneIndex0, w.boneIndex1, w.boneIndex2, w.boneIndex3 }).ToArray();
            d.boneWeights = mesh.boneWeights.SelectMany(w => new[] { w.weight0, w.weight1, w.weight2, w.weight3 }).ToArray();
        }
        // The element order must mirror the Matrix4x4 constructor call in ToMesh, or stored poses
        // would come back scrambled.
        if (mesh.bindposes.Length > 0)
            d.bindposes = mesh.bindposes.SelectMany(m => new[] { m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44 }).ToArray();
        return d;
    }

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    // Generated parts moved into place; a part on two bones blends between them by height, so the mesh bends smoothly.
    private Mesh Assemble(string name)
    {
        var boneList = bones ?? [];
        // Also catches a null bone. Weigh and the bind poses below read the positions without
        // further checks.
        if (boneList.Any(b => b?.position is not { Length: 3 })) throw new ArgumentException("each bone needs a position of 3 numbers");
        var v = new List<Vector3>(); var n = new List<Vector3>(); var t = new List<Vector2>(); var c = new List<Color>();
        var w = new List<BoneWeight>(); var tris = new List<int>();
        foreach (var part in parts!)
        {
            if (part == null) throw new ArgumentException("an empty part");
            var source = MeshPrimitives.Create(part.primitive) ?? throw new ArgumentException($"unknown primitive '{part.primitive}'");
            // A missing scale, position or colour, or one of the wrong length, falls back to a
            // neutral value instead of failing.
            var scale = part.scale is { Length: 3 } s ? new Vector3(s[0], s[1], s[2]) : Vector3.One;
            var at = part.position is { Length: 3 } p ? new Vector3(p[0], p[1], p[2]) : Vector3.Zero;
            var colour = part.color is { Length: 4 } k ? new Color(k[0], k[1], k[2], k[3]) : Color.white;
            var onBones = part.bones ?? [];
            foreach (var b in onBones)
                if (b < 0 || b >= boneList.Length) throw new ArgumentException($"bone {b} of a {part.primitive} part is not among {boneList.Length} bones");
            // Part indices count from zero, so they are shifted by the vertices already collected.
            // After one 24-vertex cube, index 5 of the next part becomes 29.
            var start = v.Count;
            for (var i = 0; i < source.vertexCount; i++)
            {
                var position = source.vertices[i] * scale + at;
                v.Add(position);
                // Dividing by the scale keeps normals perpendicular to stretched surfaces. With
                // scale (2, 1, 1), a diagonal (0.71, 0.71, 0) becomes about (0.45, 0.89, 0).
                n.Add(Vector3.Normalize(source.normals[i] / scale));
                t.Add(source.uv.Length > i ? source.uv[i] : Vector2.Zero);
                c.Add(colour);
                // Uses the height after scaling and moving, so it is in the same space as the
                // bones' rest positions.
                w.Add(Weigh(onBones, boneList, position.Y));
            }
            foreach (var i in source.triangles) tris.Add(start + i);
        }
        var mesh = new Mesh(name) { vertices = [.. v], normals = [.. n], uv = [.. t], colors = [.. c] };
        mesh.triangles = [.. tris];
        // Without bones the collected weights are dropped and the mesh stays unskinned.
        if (boneList.Length > 0)
        {
            mesh.boneWeights = [.. w];
            // Each bind pose undoes the bone's rest position, and bones rest unrotated. For a bone
            // at height 1, a vertex at height 1.5 becomes 0.5 relative to it.
            mesh.bindposes = boneList.Select(b => Matrix4x4.CreateTranslation(-new Vector3(b.position[0], b.position[1], b.position[2]))).ToArray();
        }
        return mesh;
    }

    private static BoneWeight Weigh(int[] onBones, MeshBone[] bones, float height)
    {
        // A part that names no bone follows bone 0, the default index, with full weight.
        if (onBones.Length == 0) return new BoneWeight { weight0 = 1 };
        if (onBones.Length == 1) return new BoneWeight { boneIndex0 = onBones[0], weight0 = 1 };
        // The first bone listed is taken as the lower one. Bones after the second are
        // range-checked in Assemble but get no weight.
        float low = bones[onBones[0]].position[1], high = bones[onBones[1]].position[1];
        // The floor on the divisor avoids dividing by zero when both bones sit at the same height.
        var f = Math.Clamp((height - low) / Math.Max(high - low, 1e-4f), 0, 1);
        // Eases the blend so it flattens out at both bones. Between heights 0 and 2, a vertex at
        // 0.5 gives 0.25, eased to about 0.16, so the weights are about 0.84 and 0.16 and still
        // sum to 1.
        f = f * f * (3 - 2 * f);
        return new BoneWeight { boneIndex0 = onBones[0], weight0 = 1 - f, boneIndex1 = onBones[1], weight1 = f };
    }

    private static float[] Flat(Vector3[] v) => v.SelectMany(p => new[] { p.X, p.Y, p.Z }).ToArray();

    /// <summary>
    /// A negative expected count skips the length check; the vertices use this, as they define the
    /// count.
    /// </summary>
    private static Vector3[] Vec3(float[] f, int expected = -1)
    {
        if (expected >= 0 && f.Length != expected * 3) throw new ArgumentException($"{f.Length} numbers for {expected} vertices");
        var r = new Vector3[f.Length / 3];
        for (var i = 0; i < r.Length; i++) r[i] = new Vector3(f[i * 3], f[i * 3 + 1], f[i * 3 + 2]);
        return r;
    }

    private static Vector2[] Vec2(float[] f, int expected)
    {
        if (f.Length != expected * 2) throw new ArgumentException($"{f.Length} texture numbers for {expected} vertices");
        var r = new Vector2[expected];
        for (var i = 0; i < r.Length; i++) r[i] = new Vector2(f[i * 2], f[i * 2 + 1]);
        return r;
    }

    private static Color[] Colors(float[] f, int expected)
    {
        if (f.Length != expected * 4) throw new ArgumentException($"{f.Length} colour numbers for {expected} vertices");
        var r = new Color[expected];
        for (var i = 0; i < r.Length; i++) r[i] = new Color(f[i * 4], f[i * 4 + 1], f[i * 4 + 2], f[i * 4 + 3]);
        return r;
    }
}
