/*
 * Draws a mirrored view of the scene just before a model camera renders, so that a flat surface
 * can sample it as its reflection. While enabled, the component listens to the pipeline's camera
 * event. For a matching camera it places the hidden camera, gives it a texture, lowers the global
 * quality, renders, restores the quality and publishes the texture. The on/off switch and the
 * hidden camera are static and shared by all instances, while each instance keeps its own texture.
 * Disabling or destroying an instance unsubscribes it and destroys the shared camera, which
 * another instance makes again when it next needs it.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Rendering.Pipeline;

namespace Renders.Others.PlanarReflection;

/// <summary>
/// Gives a flat mirror surface its reflection: before each "ActorModelCamera" camera renders, the scene is drawn
/// again through one shared hidden camera mirrored in this component's plane, into a reduced-size texture published
/// as "_PlanarReflectionTexture" with "_REF_CAMERA_ON" on. Other cameras switch the keyword off.
/// </summary>
public sealed class PlanarReflections : Behaviour
{
    public const string ModelCameraTag = "ActorModelCamera";
    public const string ReflectTag = "Reflect";
    public const string ReflectionCameraName = "Planar Reflections";
    public const string Keyword = "_REF_CAMERA_ON";

    private static bool _planarReflectionsEnable = true;
    /// <summary>
    /// Test this with Component.IsAlive rather than for null, since any instance's Cleanup may
    /// destroy the camera while this reference stays set.
    /// </summary>
    private static Camera? _reflectionCamera;

    public PlanarReflectionSettings m_settings = new();
    /// <summary>Gives the mirror plane (its position and up direction); empty means the horizontal plane through the origin.</summary>
    public SceneObject? target;
    /// <summary>
    /// Moves the plane along world Y, not along its normal, and is used only when a target is set.
    /// </summary>
    [StoredEarlierAs("camOffset")]
    public float m_planeOffset = 0f;
    public MeshRenderer? refReceiver;
    private RenderTexture? _reflectionTexture;
    private readonly int _planarReflectionTextureId;

    public PlanarReflections() => _planarReflectionTextureId = Shader.PropertyToID("_PlanarReflectionTexture");

    /// <summary>Raised right before the reflection camera renders, with it (prepared, quality lowered); subscribers may change it.</summary>
    public static event Action<RenderContext, Camera>? BeginPlanarReflections;

    /// <summary>The process-wide switch of the effect and of the renderers tagged "Reflect".</summary>
    public static bool PlanarReflectionsEnable
    {
        get => _planarReflectionsEnable;
        set
        {
            _planarReflectionsEnable = value;
            Refresh();
        }
    }

    /// <summary>
    /// Visits active objects only, so one activated later keeps its old renderer state until the
    /// switch is set again or an instance is enabled.
    /// </summary>
    public static void Refresh()
    {
        foreach (var o in SceneObject.FindAll())
            if (o.tag == ReflectTag && o.activeInHierarchy && o.GetComponent<MeshRenderer>() is { } r)
                r.enabled = _planarReflectionsEnable;
    }

    protected override void OnEnabled()
    {
        // Replaces any assigned value with the MeshRenderer on this object.
        refReceiver = GetComponent<MeshRenderer>();
        RenderPipeline.beginCameraRendering += ExecutePlanarReflections;
        Refresh();
    }

    protected override void OnDisabled() => Cleanup();

    protected override void OnDestroyed() => Cleanup();

    private void ExecutePlanarReflections(RenderContext context, Camera camera)
    {
        if (!_planarReflectionsEnable) return;
        if (camera.sceneObject.tag != ModelCameraTag)
        {
            // The field still refers to the texture after this, so the next model camera reuses it
            // and no new size is chosen.
            _reflectionTexture?.Release();
            Shader.DisableKeyword(Keyword);
            return;
        }
        Shader.EnableKeyword(Keyword);
        UpdateReflectionCamera(camera);
        PlanarReflectionTexture(camera);
        // Creating the object records the current quality values in its field initialisers, so
        // this must come before Set changes them.
        var quality = new PlanarReflectionSettingData();
        quality.Set();
        BeginPlanarReflections?.Invoke(context, _reflectionCamera!);
        RenderPipeline.RenderSingleCamera(context, _reflectionCamera!);
        quality.Restore();
        Shader.SetGlobalTexture(_planarReflectionTextureId, _reflectionTexture);
    }

    private void UpdateReflectionCamera(Camera realCamera)
    {
        if (!Component.IsAlive(_reflectionCamera)) _reflectionCamera = CreateMirrorObjects();
        var reflection = _reflectionCamera!;

        Vector3 p, n;
        if (target != null)
        {
            p = target.transform.position + Vector3.UnitY * m_planeOffset;
            n = target.transform.up;
        }
        else
        {
            p = Vector3.Zero;
            n = Vector3.UnitY;
        }
        UpdateCamera(realCamera, reflection);

        // The plane is stored as normal and distance. With the point at the origin, normal (0, 1,
        // 0) and offset 0.07, d is -0.07, which describes the plane y = 0.07.
        var plane = new Vector4(n, -Vector3.Dot(n, p) - m_settings.m_ClipPlaneOffset);
        var reflect = Matrix4x4.Identity;
        CalculateReflectionMatrix(ref reflect, plane);
        var o = realCamera.transform.position;

        var forward = realCamera.transform.forward;
        // The rotation and the position set below mirror the real camera in height only. The full
        // mirroring, tilted planes included, is in the view matrix.
        reflection.transform.rotation = LookRotation(new Vector3(forward.X, -forward.Y, forward.Z));
        // World points are reflected first, then seen by the real camera.
        reflection.worldToCameraMatrix = reflect * realCamera.worldToCameraMatrix;

        // This needs the view matrix assigned just above. For a horizontal plane, lowering the
        // point by 0.1 and then adding the default offset of 0.07 puts the cut 0.03 below the
        // surface. The oblique projection uses that plane as its near plane, so things under the
        // mirror stay out of the reflection.
        var clip = CameraSpacePlane(reflection, p - Vector3.UnitY * 0.1f, n, 1f);
        reflection.projectionMatrix = realCamera.CalculateObliqueMatrix(clip);
        reflection.cullingMask = m_settings.m_ReflectLayers;
        // Height is mirrored about the plane's point: with the plane at 1 and the camera at 3, the
        // result is -1.
        reflection.transform.position = new Vector3(o.X, 2f * p.Y - o.Y, o.Z);
    }

    /// <summary>
    /// Runs for each reflection, so a change to the shadow setting takes effect at once, unlike the
    /// renderer index, which is read only when the camera is created.
    /// </summary>
    private void UpdateCamera(Camera src, Camera dest)
    {
        _ = src;
        dest.useOcclusionCulling = false;
        if (dest.GetComponent<PipelineCameraData>() is { } data) data.renderShadows = m_settings.m_Shadows;
    }

    private Camera CreateMirrorObjects()
    {
        var o = new SceneObject(ReflectionCameraName);
        var camera = o.AddComponent<Camera>();
        var data = camera.GetPipelineCameraData();
        data.requiresDepthOption = CameraOverrideOption.Off;
        data.requiresColorOption = CameraOverrideOption.Off;
        data.SetRenderer(m_settings.m_renderDataIndex);
        o.transform.position = transform.position;
        o.transform.rotation = transform.rotation;
        camera.depth = -10;
        // A disabled camera is not drawn by the pipeline on its own; it renders only through the
        // explicit RenderSingleCamera call.
        camera.enabled = false;
        camera.clearFlags = CameraClearFlags.Depth;
        SceneObject.KeepAcrossLoads(o);
        return camera;
    }

    /// <summary>The reflection in plane (a, b, c, d), for row vectors (the transpose of the usual column form).</summary>
    private static void CalculateReflectionMatrix(ref Matrix4x4 m, Vector4 plane)
    {
        // The formula needs a unit normal. For the plane y = 0.07, a point at height 1 becomes -1
        // + 0.14 = -0.86, which is as far below the plane as it was above.
        float a = plane.X, b = plane.Y, c = plane.Z, d = plane.W;
        m.M11 = 1f - 2f * a * a; m.M12 = -2f * a * b; m.M13 = -2f * a * c; m.M14 = 0f;
        m.M21 = -2f * a * b; m.M22 = 1f - 2f * b * b; m.M23 = -2f * b * c; m.M24 = 0f;
        m.M31 = -2f * a * c; m.M32 = -2f * b * c; m.M33 = 1f - 2f * c * c; m.M34 = 0f;
        m.M41 = -2f * a * d; m.M42 = -2f * b * d; m.M43 = -2f * c * d; m.M44 = 1f;
    }

    /// <summary>
    /// Gives the plane through the shifted point in the camera's view space, as a unit normal and a
    /// distance. A normal too short to normalise becomes zero instead of being divided by nearly
    /// nothing.
    /// </summary>
    private Vector4 CameraSpacePlane(Camera camera, Vector3 position, Vector3 normal, float sideSign)
    {
        var offsetPosition = position + normal * m_settings.m_ClipPlaneOffset;
        var view = camera.worldToCameraMatrix;
        var cq = Vector3.Transform(offsetPosition, view);
        var cn = Vector3.TransformNormal(normal, view);
        var length = cn.Length();
        cn = length > 0.00001f ? cn / length : Vector3.Zero;
        cn *= sideSign;
        return new Vector4(cn, -Vector3.Dot(cq, cn));
    }

    private void PlanarReflectionTexture(Camera camera)
    {
        // The size is worked out only when no texture is held, so a new camera size, render scale
        // or multiplier counts only after Cleanup has let the old texture go.
        if (_reflectionTexture == null)
        {
            var (width, height) = ReflectionResolution(camera, RenderPipeline.activeAsset?.renderScale ?? 1f);
            _reflectionTexture = RenderTexture.GetTemporary(new RenderTextureDescriptor(width, height, GraphicsFormat.R8G8B8A8_SRGB, 16));
        }
        // Set on each run because the camera is shared and may still point at another instance's
        // texture.
        _reflectionCamera!.targetTexture = _reflectionTexture;
    }

    private (int width, int height) ReflectionResolution(Camera camera, float scale)
    {
        var factor = m_settings.m_ResolutionMultiplier switch
        {
            ResolutionMulltiplier.Full => 1f,
            ResolutionMulltiplier.Half => 0.5f,
            ResolutionMulltiplier.Third => 0.33f,
            ResolutionMulltiplier.Quarter => 0.25f,
            _ => 0.5f,
        };
        // The cast drops fractions: 1920 by 1080 at scale 1 and factor 0.33 gives 633 by 356.
        return ((int)(camera.pixelWidth * scale * factor), (int)(camera.pixelHeight * scale * factor));
    }

    /// <summary>
    /// May run twice, on disable and again on destroy: removing an absent handler does nothing, and
    /// the other steps check first. The camera lets go of the texture before it is released.
    /// </summary>
    private void Cleanup()
    {
        RenderPipeline.beginCameraRendering -= ExecutePlanarReflections;
        if (Component.IsAlive(_reflectionCamera))
        {
            _reflectionCamera!.targetTexture = null;
            SafeDestroy(_reflectionCamera.sceneObject);
        }
        if (_reflectionTexture != null)
        {
            RenderTexture.ReleaseTemporary(_reflectionTexture);
            _reflectionTexture = null;
        }
    }

    private static void SafeDestroy(SceneObject o)
    {
        // Destroy is deferred and meant for play mode; outside it the object has to be removed
        // immediately.
        if (App.isPlaying) SceneObject.Destroy(o);
        else SceneObject.DestroyImmediate(o);
    }

    private static Quaternion LookRotation(Vector3 forward)
    {
        forward = Vector3.Normalize(forward);
        // A nearly vertical view is almost parallel to the Y axis, and their cross product would
        // shrink towards zero, so Z serves as the up hint instead.
        var up = MathF.Abs(forward.Y) > 0.9999f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, forward));
        up = Vector3.Cross(forward, right);
        return Quaternion.CreateFromRotationMatrix(new Matrix4x4(right.X, right.Y, right.Z, 0, up.X, up.Y, up.Z, 0, forward.X, forward.Y, forward.Z, 0, 0, 0, 0, 1));
    }

    [Serializable]
    public sealed class PlanarReflectionSettings
    {
        public ResolutionMulltiplier m_ResolutionMultiplier = ResolutionMulltiplier.Third;
        /// <summary>
        /// Used twice: it shifts the mirror plane along its normal, and it shifts the clip plane
        /// the same way.
        /// </summary>
        public float m_ClipPlaneOffset = 0.07f;
        /// <summary>Culling mask of the reflection camera; every layer by default.</summary>
        public int m_ReflectLayers = -1;
        public bool m_Shadows = false;
        /// <summary>Index of the pipeline renderer the reflection camera uses; edited within 0 to 10.</summary>
        public int m_renderDataIndex = 0;
    }

    public enum ResolutionMulltiplier
    {
        Full = 0,
        Half = 1,
        Third = 2,
        Quarter = 3,
    }

    /// <summary>Lowers the global quality for the reflection and puts it back afterwards.</summary>
    private sealed class PlanarReflectionSettingData
    {
        private readonly bool _fog = RenderSettings.fog;
        private readonly int _maxLod = QualitySettings.maximumLODLevel;
        private readonly float _lodBias = QualitySettings.lodBias;

        public void Set()
        {
            Graphics.invertCulling = true; // mirrored geometry keeps its front faces
            RenderSettings.fog = false;
            QualitySettings.maximumLODLevel = 1; // the finest level is not used
            // Computed from the recorded value, so a bias of 2 becomes 1 for the reflection and
            // Restore brings back 2.
            QualitySettings.lodBias = _lodBias * 0.5f;
        }

        public void Restore()
        {
            Graphics.invertCulling = false;
            RenderSettings.fog = _fog;
            QualitySettings.maximumLODLevel = _maxLod;
            QualitySettings.lodBias = _lodBias;
        }
    }
}
