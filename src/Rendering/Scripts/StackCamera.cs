using Engine;
using Engine.Rendering;
using Engine.Rendering.Pipeline;

namespace Renders.Scripts;

/// <summary>
/// Sits on every camera of a scene. Together the instances keep one enabled camera as the pipeline's base camera
/// and stack every other enabled camera on it as an overlay, ordered by <see cref="depth"/> (not the camera's own
/// depth). Cameras that render into a texture stay out. The stack is rebuilt when a camera joins, leaves, or is
/// switched on or off.
/// </summary>
public sealed class StackCamera : Behaviour
{
    public static readonly string TAGrabCameraPath = "TAWork/TAGrabCameraPrefab";
    private const string MainCameraTag = "MainCamera";
    private const string GrabPassCameraLayer = "GrabPassCamera";
    private const int MaxCameraDataAsks = 21;

    /// <summary>Never chosen as the base camera (it can still be an overlay).</summary>
    public bool neverToBase;
    /// <summary>Stacking order: the base is the lowest, overlays draw in ascending order. Conventionally 0, 100 (main UI camera), 500 (top UI camera).</summary>
    public int depth;

    private PipelineCameraData? cameraData;
    private Camera? _camera;
    private bool thisEnble;
    private bool camIsEnable;

    // Nothing in the hall sets the grab camera; once set it goes last in every base camera's stack.
    private static Camera? taGrabCamera = null;
    private static readonly Dictionary<StackCamera, bool> cameras = [];
    private static readonly List<StackCamera> enableBaseCamList = [];
    private static readonly List<StackCamera> enableOverlayCamList = [];

    private static readonly Comparer<Camera?> _byStackDepth = Comparer<Camera?>.Create((a, b) => StackDepth(a).CompareTo(StackDepth(b)));

    public static Camera? TAGrabCamera => taGrabCamera;
    public static Camera? ResourcesTAGrabCamera => taGrabCamera;

    /// <summary>The camera component of this object, cached until its object is destroyed.</summary>
    public Camera? thisCamera
    {
        get
        {
            if (!Component.IsAlive(_camera)) _camera = GetComponent<Camera>();
            return _camera;
        }
    }

    /// <summary>The pipeline's data of this camera, added when missing; null without a camera.</summary>
    public PipelineCameraData? CameraData
    {
        get
        {
            if (Component.IsAlive(cameraData)) return cameraData;
            var camera = thisCamera;
            if (camera == null) return null;
            for (var ask = 0; ask < MaxCameraDataAsks && !Component.IsAlive(cameraData); ask++)
                cameraData = camera.GetPipelineCameraData();
            return Component.IsAlive(cameraData) ? cameraData : null;
        }
    }

    /// <summary>Adds the component to every camera of the loaded scenes (inactive ones too) that lacks it, then rebuilds the stack once.</summary>
    public static void FreshAll()
    {
        foreach (var camera in Camera.GetAll(includeInactive: true))
        {
            if (camera.GetComponent<StackCamera>() != null || camera == taGrabCamera) continue;
            camera.sceneObject.AddComponent<StackCamera>();
        }
        FreshCamerasStack();
    }

    /// <summary>Sets the camera's render type and moves the component to the matching list; rebuilds the stack when <paramref name="fresh"/>.</summary>
    public void SetRenderType(CameraRenderType type, bool fresh)
    {
        var data = CameraData;
        if (data == null) return;
        data.renderType = type;
        if (data.renderType == CameraRenderType.Overlay) MoveTo(enableOverlayCamList, enableBaseCamList);
        else MoveTo(enableBaseCamList, enableOverlayCamList);
        if (fresh) FreshCamerasStack();
    }

    private void MoveTo(List<StackCamera> to, List<StackCamera> from)
    {
        if (from.Remove(this)) to.Add(this);
        else if (!to.Contains(this)) to.Add(this);
    }

    protected override void OnStart()
    {
        var camera = thisCamera;
        var isGrabCamera = camera == null ? !Component.IsAlive(taGrabCamera) : camera == taGrabCamera;
        if (isGrabCamera || sceneObject.GetComponent<StackCamera>() != this)
        {
            SceneObject.Destroy(this);
            return;
        }
        if (!isRTCamera(camera)) FreshCamerasStack();
        camera!.allowHDR = true;
    }

    protected override void OnEnabled()
    {
        thisEnble = true;
        SetCameraCapRTBase();
        Fresh();
    }

    protected override void OnFrame()
    {
        var camera = thisCamera;
        if (camera == null || camera.enabled == camIsEnable) return;
        camIsEnable = camera.enabled;
        SetCameraCapRTBase();
        Fresh();
    }

    protected override void OnDisabled()
    {
        thisEnble = false;
        Fresh();
    }

    protected override void OnDestroyed() => RemoveOneCamera(this);

    private void Fresh()
    {
        if (sceneObject.layer == Layers.NameToLayer(GrabPassCameraLayer))
        {
            SceneObject.Destroy(this);
            return;
        }
        if (isRTCamera(thisCamera)) return;
        AddOneCamera(this, thisEnble && camIsEnable);
    }

    private void SetCameraCapRTBase()
    {
        if (isRTCamera(thisCamera) && Component.IsAlive(cameraData)) cameraData!.renderType = CameraRenderType.Base;
    }

    private static bool isRTCamera(Camera? camera) => Component.IsAlive(camera) && camera!.activeTexture != null;

    private static void AddOneCamera(StackCamera? component, bool enable)
    {
        if (component == null) return;
        cameras[component] = enable;
        var data = enable ? component.CameraData : null;
        if (data != null)
        {
            var list = data.renderType == CameraRenderType.Overlay ? enableOverlayCamList : enableBaseCamList;
            if (!list.Contains(component)) list.Add(component);
        }
        else
        {
            enableBaseCamList.Remove(component);
            enableOverlayCamList.Remove(component);
        }
        FreshCamerasStack();
    }

    private static void RemoveOneCamera(StackCamera component)
    {
        cameras.Remove(component);
        enableBaseCamList.Remove(component);
        enableOverlayCamList.Remove(component);
        FreshCamerasStack();
    }

    private static void FreshCamerasStack()
    {
        StackCamera? tagged = null, untagged = null;
        PruneAndPick(enableBaseCamList, ref tagged, ref untagged);
        PruneAndPick(enableOverlayCamList, ref tagged, ref untagged);

        if ((tagged ?? untagged) is { } chosen)
        {
            enableBaseCamList.Remove(chosen);
            foreach (var other in enableBaseCamList.ToArray()) other.SetRenderType(CameraRenderType.Overlay, false);
            chosen.SetRenderType(CameraRenderType.Base, false);
        }

        foreach (var b in enableBaseCamList)
        {
            var stack = b.CameraData?.cameraStack;
            if (stack == null) continue;
            stack.Clear();
            if (enableOverlayCamList.Count == 0)
            {
                stack.Add(taGrabCamera);
                continue;
            }
            foreach (var overlay in enableOverlayCamList) stack.Add(overlay.thisCamera);
            // Stable, so cameras of equal depth keep the order they joined in.
            var sorted = stack.OrderBy(c => c, _byStackDepth).ToArray();
            stack.Clear();
            stack.AddRange(sorted);
            stack.Add(taGrabCamera);
        }
    }

    /// <summary>Drops gone, texture-rendering and data-less entries; the rest (but <see cref="neverToBase"/> ones) compete for base.</summary>
    private static void PruneAndPick(List<StackCamera> list, ref StackCamera? tagged, ref StackCamera? untagged)
    {
        for (var i = 0; i < list.Count;)
        {
            var c = list[i];
            if (!Component.IsAlive(c) || isRTCamera(c._camera) || c.CameraData == null)
            {
                list.RemoveAt(i);
                continue;
            }
            i++;
            if (c.neverToBase) continue;
            if (c.sceneObject.tag == MainCameraTag)
            {
                if (tagged == null || c.depth < tagged.depth) tagged = c;
            }
            else if (untagged == null || c.depth < untagged.depth) untagged = c;
            if (c.CameraData is { renderType: CameraRenderType.Base, cameraStack: { } stack }) stack.Clear();
        }
    }

    private static int StackDepth(Camera? camera) =>
        Component.IsAlive(camera) ? camera!.GetComponent<StackCamera>()?.depth ?? 0 : 0;
}
