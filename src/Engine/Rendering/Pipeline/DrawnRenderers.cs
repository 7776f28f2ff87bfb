namespace Engine.Rendering.Pipeline;

/// <summary>
/// The renderers drawn now (enabled, alive, on an active object) in their list order, packed with their bounds of
/// the epoch and their layer, for the walks each camera makes over all of them (culling, shadow casters). Taken
/// again when the epoch moves or a renderer, a layer or an object's activity has changed since.
/// </summary>
internal static class DrawnRenderers
{
    public struct Entry
    {
        public Bounds bounds;
        /// <summary>Length of the bounds' extents.</summary>
        public float reach;
        /// <summary>1 shifted by the object's layer, to test against culling masks.</summary>
        public int layerBit;
        public bool castsShadows;
    }

    private static Renderer[] _renderers = new Renderer[256];
    private static Entry[] _entries = new Entry[256];
    private static int _count;
    private static int _epoch = -1;
    private static int _renderersVersion;
    private static int _objectsVersion;

    public static int count => _count;
    public static ReadOnlySpan<Entry> entries => _entries.AsSpan(0, _count);
    public static Renderer Get(int index) => _renderers[index];

    /// <summary>Brings the table up to date for <paramref name="epoch"/>.</summary>
    public static void Refresh(int epoch)
    {
        if (epoch == _epoch && _renderersVersion == RenderObjects.version && _objectsVersion == SceneObject.stateVersion) return;
        Array.Clear(_renderers, 0, _count);
        _count = 0;
        var all = RenderObjects.renderers;
        if (_renderers.Length < all.Count)
        {
            var size = Math.Max(all.Count, _renderers.Length * 2);
            _renderers = new Renderer[size];
            _entries = new Entry[size];
        }
        for (var i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (!r.isDrawn) continue;
            var b = r.FrameBounds(epoch);
            _renderers[_count] = r;
            _entries[_count] = new Entry
            {
                bounds = b,
                reach = b.extents.Length(),
                layerBit = 1 << r.sceneObject.layer,
                castsShadows = r.shadowCastingMode != ShadowCastingMode.Off,
            };
            _count++;
        }
        _epoch = epoch;
        _renderersVersion = RenderObjects.version;
        _objectsVersion = SceneObject.stateVersion;
    }

    public static void Reset()
    {
        Array.Clear(_renderers, 0, _count);
        _count = 0;
        _epoch = -1;
    }
}
