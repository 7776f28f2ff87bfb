using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A camera: perspective or orthographic, drawn in order of <see cref="depth"/> into its target texture or
/// the screen, within its viewport <see cref="rect"/> (fractions, origin bottom left), seeing the layers of
/// <see cref="cullingMask"/>. Its view and projection follow its transform and settings unless set directly.
/// </summary>
public sealed class Camera : Component
{
    private Matrix4x4? _worldToCamera;
    private Matrix4x4? _projection;

    public bool enabled { get; set; } = true;
    public float depth { get; set; }
    public int cullingMask { get; set; } = -1;
    public Rect rect { get; set; } = Rect.unit;
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);
    public bool orthographic { get; set; }
    /// <summary>Half the view's height in world units, when orthographic.</summary>
    public float orthographicSize { get; set; } = 5f;
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    public RenderTexture? targetTexture { get; set; }
    /// <summary>The texture the camera draws into now (its target texture), or null for the screen.</summary>
    public RenderTexture? activeTexture => targetTexture;
    public bool allowHDR { get; set; } = true;
    public bool useOcclusionCulling { get; set; } = true;

    public int pixelWidth => Math.Max(1, (int)(rect.width * (targetTexture?.width ?? Screen.width)));
    public int pixelHeight => Math.Max(1, (int)(rect.height * (targetTexture?.height ?? Screen.height)));
    /// <summary>The viewport in pixels of the target, origin bottom left.</summary>
    public Rect pixelRect
    {
        get
        {
            var w = targetTexture?.width ?? Screen.width;
            var h = targetTexture?.height ?? Screen.height;
            return new Rect(rect.x * w, rect.y * h, pixelWidth, pixelHeight);
        }
    }

    public float aspect => (float)pixelWidth / pixelHeight;

    /// <summary>World to camera space (right-handed, looking down -z); set it to mirror the camera, reset to follow the transform again.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get => _worldToCamera ?? transform.worldToLocalMatrix * Projection.flipZ;
        set => _worldToCamera = value;
    }

    public Matrix4x4 cameraToWorldMatrix => Matrix4x4.Invert(worldToCameraMatrix, out var m) ? m : Matrix4x4.Identity;

    public void ResetWorldToCameraMatrix() => _worldToCamera = null;

    public Matrix4x4 projectionMatrix
    {
        get => _projection ?? (orthographic
            ? Projection.Orthographic(-orthographicSize * aspect, orthographicSize * aspect, -orthographicSize, orthographicSize, nearClipPlane, farClipPlane)
            : Projection.Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane));
        set => _projection = value;
    }

    public void ResetProjectionMatrix() => _projection = null;

    /// <summary>The projection with its near plane replaced by a camera-space clip plane (see <see cref="Projection.Oblique"/>).</summary>
    public Matrix4x4 CalculateObliqueMatrix(Vector4 clipPlane) => Projection.Oblique(projectionMatrix, clipPlane);

    /// <summary>Pixel position in the camera's target (x right, y up from the bottom) and the distance in front of the camera in z.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), worldToCameraMatrix * projectionMatrix);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        var r = pixelRect;
        var view = Vector3.Transform(world, worldToCameraMatrix);
        return new Vector3(r.x + (ndc.X + 1) * 0.5f * r.width, r.y + (ndc.Y + 1) * 0.5f * r.height, -view.Z);
    }

    /// <summary>The enabled camera on an active object tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            foreach (var c in RenderObjects.cameras)
                if (c.isDrawn && c.sceneObject.tag == "MainCamera") return c;
            return null;
        }
    }

    /// <summary>Enabled cameras on active objects; with <paramref name="includeInactive"/> every camera.</summary>
    public static List<Camera> GetAll(bool includeInactive = false) =>
        RenderObjects.cameras.Where(c => c.isAlive && (includeInactive || c.isDrawn)).ToList();

    /// <summary>Enabled, alive and on an active object.</summary>
    public bool isDrawn => enabled && isAlive && sceneObject.activeInHierarchy;

    internal override void OnAttached() => RenderObjects.Add(RenderObjects.cameras, this);
    internal override void OnDetached() => RenderObjects.Remove(RenderObjects.cameras, this);
}
