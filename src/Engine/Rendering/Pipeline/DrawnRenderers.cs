using System.Numerics;

namespace Engine.Rendering.Pipeline;

/// <summary>
/// The renderers drawn now (enabled, alive, on an active object) in their list order, packed with what the walks of
/// each camera read (culling, shadow casters, renderer draws): bounds and matrix of the epoch, layer, mesh, materials.
/// Taken again when the epoch moves, or when a renderer, a layer or an object's activity has changed since; results
/// that point into it (<see cref="generation"/>) hold only while it <see cref="IsCurrent"/>.
/// </summary>
internal static class DrawnRenderers
{
    public struct Entry
    {
        public Renderer renderer;
        public Mesh? mesh;
        public Material?[] materials;
        public Matrix4x4 matrix;
        public Bounds bounds;
        /// <summary>Length of the bounds' extents.</summary>
        public float reach;
        /// <summary>1 shifted by the object's layer, to test against layer masks.</summary>
        public int layerBit;
        public uint renderingLayerMask;
        public ShadowCastingMode shadowCastingMode;
    }

    private static Entry[] _entries = new Entry[256];
    private static int _count;
    private static int _epoch = -1;
    private static int _renderersVersion;
    private static int _objectsVersion;

    public static ReadOnlySpan<Entry> entries => _entries.AsSpan(0, _count);
    /// <summary>Moves each time the table is taken again.</summary>
    public static int generation { get; private set; }

    /// <summary>Whether the table is as it would be taken now, for <paramref name="epoch"/>.</summary>
    public static bool IsCurrent(int epoch) =>
        epoch == _epoch && _renderersVersion == RenderObjects.version && _objectsVersion == SceneObject.stateVersion;

    /// <summary>Brings the table up to date for <paramref name="epoch"/>.</summary>
    public static void Refresh(int epoch)
    {
        if (IsCurrent(epoch)) return;
        Array.Clear(_entries, 0, _count);
        _count = 0;
        var all = RenderObjects.renderers;
        if (_entries.Length < all.Count) _entries = new Entry[Math.Max(all.Count, _entries.Length * 2)];
        for (var i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (!r.isDrawn) continue;
            ref var e = ref _entries[_count++];
            e.renderer = r;
            e.mesh = r.drawnMesh;
            e.materials = r.sharedMaterials;
            e.matrix = r.FrameMatrix(epoch);
            e.bounds = r.FrameBounds(epoch);
            e.reach = e.bounds.extents.Length();
            e.layerBit = 1 << r.sceneObject.layer;
            e.renderingLayerMask = r.renderingLayerMask;
            e.shadowCastingMode = r.shadowCastingMode;
        }
        _epoch = epoch;
        _renderersVersion = RenderObjects.version;
        _objectsVersion = SceneObject.stateVersion;
        generation++;
    }

    public static void Reset()
    {
        Array.Clear(_entries, 0, _count);
        _count = 0;
        _epoch = -1;
    }
}
