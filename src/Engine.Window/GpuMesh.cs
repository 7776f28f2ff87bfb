/*
 * Keeps a GPU copy of each mesh and draws its sub-meshes. For finds or creates the copy in the
 * caller's cache and uploads again when the mesh's version has moved on; Draw then uses the
 * offsets and counts that Upload recorded. All of it, Dispose included, needs the GL context
 * current on the calling thread.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Window;

/// <summary>A mesh on the GPU: one vertex array with position, texture, normal and colour buffers and one index buffer for all sub-meshes.</summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private uint _vao;
    /// <summary>
    /// Slots 0 to 3 hold the attributes, numbered like their shader locations; slot 4 holds the
    /// indices.
    /// </summary>
    private readonly uint[] _buffers = new uint[5];
    private int[] _offsets = [];
    private int[] _counts = [];
    /// <summary>
    /// Starts at -1 to mark that nothing has been uploaded yet.
    /// </summary>
    private int _version = -1;

    /// <summary>The replay that last drew it (the replayer frees meshes left undrawn).</summary>
    public int lastDrawn;

    public static GpuMesh For(Dictionary<Mesh, GpuMesh> cache, Mesh mesh)
    {
        if (!cache.TryGetValue(mesh, out var gpu)) cache[mesh] = gpu = new GpuMesh();
        if (gpu._version != mesh.version) gpu.Upload(mesh);
        return gpu;
    }

    public void Draw(int subMesh)
    {
        // An unknown or empty sub-mesh draws nothing, so callers need not check the range.
        if (subMesh < 0 || subMesh >= _counts.Length || _counts[subMesh] == 0) return;
        Gl.glBindVertexArray(_vao);
        Gl.glDrawElements(Gl.TRIANGLES, _counts[subMesh], Gl.UNSIGNED_INT, _offsets[subMesh] * sizeof(int));
    }

    private void Upload(Mesh mesh)
    {
        var count = mesh.vertexCount;
        var first = _vao == 0;
        if (first)
        {
            fixed (uint* vao = &_vao) Gl.glGenVertexArrays(1, vao);
            fixed (uint* b = _buffers) Gl.glGenBuffers(_buffers.Length, b);
        }
        Gl.glBindVertexArray(_vao);
        var usage = _version >= 0 ? Gl.DYNAMIC_DRAW : Gl.STATIC_DRAW; // a mesh that changes once will change again (skinning)
        fixed (Vector3* p = mesh.vertices) Attribute(0, 3, p, count * 12, usage);
        // A missing or wrongly sized array is replaced by a default of full length, since the GPU
        // reads one entry per vertex from every enabled array.
        var uv = mesh.uv.Length == count ? mesh.uv : new Vector2[count];
        fixed (Vector2* p = uv) Attribute(1, 2, p, count * 8, usage);
        var normals = mesh.normals.Length == count ? mesh.normals : Filled(count, Vector3.UnitY);
        fixed (Vector3* p = normals) Attribute(2, 3, p, count * 12, usage);
        var colors = mesh.colors.Length == count ? mesh.colors : Filled(count, Color.white);
        fixed (Color* p = colors) Attribute(3, 4, p, count * 16, usage);
        var total = 0;
        for (var s = 0; s < mesh.subMeshCount; s++) total += mesh.GetTriangles(s).Length;
        var indices = new int[total];
        _offsets = new int[mesh.subMeshCount];
        _counts = new int[mesh.subMeshCount];
        var at = 0;
        for (var s = 0; s < mesh.subMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            // Offsets count indices, not bytes: sub-meshes of 6 and 3 indices start at 0 and 6,
            // and Draw turns the 6 into byte 24.
            _offsets[s] = at;
            _counts[s] = tris.Length;
            tris.CopyTo(indices, at);
            at += tris.Length;
        }
        // The vertex array is still bound, so it records this index buffer; unbinding it
        // afterwards keeps later buffer bindings out of it.
        Gl.glBindBuffer(Gl.ELEMENT_ARRAY_BUFFER, _buffers[4]);
        fixed (int* p = indices) Gl.glBufferData(Gl.ELEMENT_ARRAY_BUFFER, total * sizeof(int), p, usage);
        Gl.glBindVertexArray(0);
        _version = mesh.version;
    }

    private void Attribute(uint location, int size, void* data, int bytes, int usage)
    {
        Gl.glBindBuffer(Gl.ARRAY_BUFFER, _buffers[location]);
        Gl.glBufferData(Gl.ARRAY_BUFFER, bytes, data, usage);
        Gl.glVertexAttribPointer(location, size, Gl.FLOAT, false, 0, 0);
        Gl.glEnableVertexAttribArray(location);
    }

    private static T[] Filled<T>(int count, T value)
    {
        var a = new T[count];
        Array.Fill(a, value);
        return a;
    }

    public void Dispose()
    {
        // Zero means never uploaded or already freed, so a second call does nothing.
        if (_vao == 0) return;
        fixed (uint* vao = &_vao) Gl.glDeleteVertexArrays(1, vao);
        fixed (uint* b = _buffers) Gl.glDeleteBuffers(_buffers.Length, b);
        _vao = 0;
    }
}
