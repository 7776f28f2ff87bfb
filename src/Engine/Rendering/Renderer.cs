using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Something drawn: materials (one per sub-mesh), world bounds, shadow casting, rendering layers and an
/// enabled flag. The pipeline draws it while it is enabled on an active object whose layer a camera sees.
/// </summary>
public abstract class Renderer : Component
{
    private Material?[] _materials = [];
    private Material? _instance;

    private bool _enabled = true;
    private ShadowCastingMode _shadowCastingMode = ShadowCastingMode.On;

    private uint _renderingLayerMask = 1;

    // The setters of what decides whether and with what a renderer is drawn tell the pipeline's table of drawn renderers.
    public bool enabled
    {
        get => _enabled;
        set { if (_enabled == value) return; _enabled = value; RenderObjects.Changed(); }
    }

    public ShadowCastingMode shadowCastingMode
    {
        get => _shadowCastingMode;
        set { if (_shadowCastingMode == value) return; _shadowCastingMode = value; RenderObjects.Changed(); }
    }
    public bool receiveShadows { get; set; } = true;
    /// <summary>Bits matched against a draw's rendering layer filter; every renderer starts on layer 1.</summary>
    public uint renderingLayerMask
    {
        get => _renderingLayerMask;
        set { if (_renderingLayerMask == value) return; _renderingLayerMask = value; RenderObjects.Changed(); }
    }

    /// <summary>The materials as shared with other renderers; one per sub-mesh (a sub-mesh without one is not drawn; a null one draws the error shader).</summary>
    public Material?[] sharedMaterials
    {
        get => _materials;
        set { _materials = value ?? []; _instance = null; RenderObjects.Changed(); }
    }

    public Material? sharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0)
            {
                _materials = [value];
                RenderObjects.Changed();
            }
            else _materials[0] = value;
            _instance = null;
        }
    }

    /// <summary>This renderer's own copy of its first material, made on first use, so changes stay here.</summary>
    public Material? material
    {
        get
        {
            if (_instance == null && sharedMaterial is { } shared)
            {
                _instance = new Material(shared) { name = shared.name + " (Instance)" };
                _materials[0] = _instance;
            }
            return _instance;
        }
        set => sharedMaterial = value;
    }

    /// <summary>True when some camera drew it in the last frame.</summary>
    public bool isVisible { get; internal set; }

    /// <summary>Whether the pipeline draws it now: enabled, alive and on an active object.</summary>
    public bool isDrawn => enabled && isAlive && sceneObject.activeInHierarchy;

    /// <summary>Bounds in world space.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>The mesh as drawn this frame (skinned meshes: the skinned copy).</summary>
    internal abstract Mesh? drawnMesh { get; }

    /// <summary>The object-to-world matrix the mesh is drawn with.</summary>
    internal virtual Matrix4x4 drawMatrix => transform.localToWorldMatrix;

    internal int visibleFrame = -1;

    private int _cacheEpoch = -1;
    private Bounds _cachedBounds;
    private Matrix4x4 _cachedMatrix;

    /// <summary>Bounds and draw matrix worked out once per pipeline epoch (a frame, or the stretch between camera notifications).</summary>
    internal Bounds FrameBounds(int epoch)
    {
        Refresh(epoch);
        return _cachedBounds;
    }

    internal Matrix4x4 FrameMatrix(int epoch)
    {
        Refresh(epoch);
        return _cachedMatrix;
    }

    private void Refresh(int epoch)
    {
        if (_cacheEpoch == epoch) return;
        _cacheEpoch = epoch;
        _cachedBounds = bounds;
        _cachedMatrix = drawMatrix;
    }

    internal override void OnAttached() => RenderObjects.Add(RenderObjects.renderers, this);
    internal override void OnDetached() => RenderObjects.Remove(RenderObjects.renderers, this);
}
