/*
 * Draws each frame's cameras by appending commands to one shared render context. RenderFrame skins
 * meshes, makes sure the renderers match the current asset and passes each base camera to
 * RenderStack, which picks or rents a colour target, draws the base and its overlays into it, and
 * blits it when it is meant for the screen. RenderCamera marks the camera as recording while
 * RecordCamera culls, builds and sorts the pass queue and runs it. RenderSingleCamera enters the
 * same path from outside the loop, even from inside a notification, so frames are rented by
 * nesting depth. EnsureAsset must have run before a stack is drawn, because the later steps read
 * the asset and its renderers from static fields.
 */
using System.Numerics;
using System.Runtime.Intrinsics;
using Engine.UI;

namespace Engine.Rendering.Pipeline;

/// <summary>
/// The per-frame loop. Each frame: set up the active asset's renderers (creating its features when the asset
/// changed), skin what needs it, then draw every enabled base camera by ascending depth; each base camera is
/// followed by the overlays of its stack, drawn into its target; a camera aimed at the screen draws into an
/// intermediate colour target that is blitted to the screen at the end of its stack. Per camera: the
/// begin-camera-rendering notification, culling by frustum and layer, visible lights and the main light,
/// the pass queue (the pipeline's own steps and every active feature's passes, by event), each pass
/// configured, bound and executed, the UI canvases the camera draws, then every pass's camera clean-up.
/// </summary>
public static class RenderPipeline
{
    private static readonly RenderContext _context = new();
    private static readonly List<Camera> _cameras = [];
    /// <summary>
    /// Indexed by nesting depth and kept between frames; _depth is the index of the next free
    /// entry.
    /// </summary>
    private static readonly List<CameraFrame> _frames = [];
    private static readonly List<PipelineRenderer> _renderers = [];
    /// <summary>
    /// Features that threw while being created or while adding passes. They are left out of every
    /// queue until DisposeRenderers empties the set.
    /// </summary>
    private static readonly HashSet<RendererFeature> _failed = [];
    // A pass that throws keeps running (its fault may pass) but is logged once per step, not every frame.
    private static readonly HashSet<(RenderPass pass, bool cleanup)> _failedPasses = [];
    private static readonly Comparison<Camera> _byDepth = (a, b) => a.depth.CompareTo(b.depth);
    private static RenderPipelineAsset? _asset;
    private static int _depth;
    /// <summary>
    /// Non-null only while RecordCamera runs. It is null during the begin and end notifications,
    /// which is why RenderSingleCamera is accepted there.
    /// </summary>
    private static Camera? _recording;
    private static bool _refusedLogged;

    /// <summary>Moves at the start of each frame and after every camera notification (where code may move objects).</summary>
    internal static int epoch { get; private set; }

    private static readonly int WorldSpaceCameraPos = Shader.PropertyToID("_WorldSpaceCameraPos");
    private static readonly int ScreenParams = Shader.PropertyToID("_ScreenParams");
    private static readonly int MainLightPosition = Shader.PropertyToID("_MainLightPosition");
    private static readonly int MainLightColor = Shader.PropertyToID("_MainLightColor");
    private static readonly int AmbientColor = Shader.PropertyToID("_AmbientColor");
    private static readonly int FogColor = Shader.PropertyToID("_FogColor");
    private static readonly int FogParams = Shader.PropertyToID("_FogParams");
    private static readonly int Time = Shader.PropertyToID("_Time");
    private const string FogKeyword = "_FOG";

    /// <summary>Raised before each camera of the frame draws (base and overlay cameras; not for <see cref="RenderSingleCamera"/>).</summary>
    public static event Action<RenderContext, Camera>? beginCameraRendering;
    /// <summary>Raised after each camera of the frame has drawn.</summary>
    public static event Action<RenderContext, Camera>? endCameraRendering;

    /// <summary>The asset the current frame draws with (after its first frame).</summary>
    public static RenderPipelineAsset? activeAsset => _asset;
    public static IReadOnlyList<PipelineRenderer> renderers => _renderers;

    /// <summary>
    /// Draws <paramref name="camera"/> on its own now, within <paramref name="context"/>, into its target texture
    /// (or the screen), whether or not it is enabled; no stack and no notification (a reflection camera drawn
    /// from inside another camera's notification). Refused, with a warning, while a camera records its passes.
    /// </summary>
    public static void RenderSingleCamera(RenderContext context, Camera camera)
    {
        if (!Component.IsAlive(camera)) return;
        if (_recording != null)
        {
            // Its targets, queue and globals would replace those of the camera being recorded, halfway through.
            if (!_refusedLogged) Log.Warning($"[RenderPipeline] '{camera.name}' cannot be drawn on its own while '{_recording.name}' records its passes; draw it from the camera notification");
            _refusedLogged = true;
            return;
        }
        // This can be the first draw since the asset was changed, so the renderers are checked
        // here as well as in RenderFrame.
        EnsureAsset();
        // Objects may have moved since the last refresh; a new number is what Cull hands to
        // DrawnRenderers.Refresh.
        epoch++;
        RenderStack(camera, withStack: false, notify: false);
    }

    internal static void RenderFrame()
    {
        epoch++;
        // Runs even when there is no camera, and before any culling, so cameras drawn below see
        // this frame's skinned meshes.
        UpdateSkins();
        if (RenderObjects.cameras.Count == 0) return;
        EnsureAsset();
        _cameras.Clear();
        foreach (var c in RenderObjects.cameras)
        {
            if (!c.isDrawn) continue;
            // The pattern needs the component to exist, so a camera without PipelineCameraData
            // counts as a base camera. Overlays are reached only through a base camera's stack.
            if (c.GetComponent<PipelineCameraData>() is { renderType: CameraRenderType.Overlay }) continue;
            _cameras.Add(c);
        }
        // Insertion sort: stable for equal depths (creation order) and free of allocation.
        for (var i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            var j = i - 1;
            // The strict comparison keeps equal depths in place. With A at 1, B at 0 and C at 1, B
            // moves ahead of A, then C stops at once because 1 is not above 1, giving B, A, C.
            while (j >= 0 && _byDepth(_cameras[j], c) > 0) { _cameras[j + 1] = _cameras[j]; j--; }
            _cameras[j + 1] = c;
        }
        // isDrawn is asked again because a notification raised for an earlier camera may have
        // disabled or destroyed this one after the list was filled.
        for (var i = 0; i < _cameras.Count; i++)
            if (_cameras[i].isDrawn) RenderStack(_cameras[i], withStack: true, notify: true);
        _cameras.Clear();
        var frameNo = Clock.frameCount;
        // Done after all stacks, so a renderer counts as visible when any camera of this frame
        // stamped it.
        foreach (var r in RenderObjects.renderers) r.isVisible = r.visibleFrame == frameNo;
    }

    private static void UpdateSkins()
    {
        // Culling has not run yet, so visibility comes from the previous frame. In frame 10 a mesh
        // last visible in frame 9 is skinned and one last visible in frame 8 is not, unless it
        // updates offscreen or has never been skinned.
        var last = Clock.frameCount - 1;
        foreach (var s in RenderObjects.skinned)
            if (s.isDrawn && (s.updateWhenOffscreen || s.visibleFrame >= last || !s.hasSkinned))
                s.UpdateSkin();
    }

    private static void EnsureAsset()
    {
        var want = GraphicsSettings.currentRenderPipeline;
        // Only a change of asset rebuilds the renderers; editing the renderer list of the asset in
        // use is not noticed here.
        if (want == _asset) return;
        DisposeRenderers();
        _asset = want;
        foreach (var data in want.renderers)
        {
            // One renderer is added per entry, in the asset's order and even if a feature fails,
            // because RecordCamera uses an index into the asset's list to look up _renderers.
            var renderer = new PipelineRenderer(data);
            foreach (var feature in data.rendererFeatures)
            {
                // A throw marks only this feature as failed; the remaining features and renderers
                // are still set up.
                try { feature.Create(); }
                catch (Exception e) { Fail(feature, "creation", e); }
            }
            _renderers.Add(renderer);
        }
    }

    private static void DisposeRenderers()
    {
        foreach (var r in _renderers)
            foreach (var feature in r.rendererFeatures)
            {
                // Caught one by one so that a failing feature does not keep the others from
                // releasing what they hold.
                try { feature.Dispose(); }
                catch (Exception e) { Log.Error($"[RenderPipeline] {feature} disposal failed: {e}"); }
            }
        _renderers.Clear();
        // Forgetting old failures gives features and passes a fresh start, and a fresh log entry,
        // with the next set of renderers.
        _failed.Clear();
        _failedPasses.Clear();
        foreach (var f in _frames) f.Dispose();
        _frames.Clear();
    }

    internal static void Reset()
    {
        // Comes first because it walks the renderer and frame lists. Clearing _asset then makes
        // the next EnsureAsset build everything again, and handlers have to subscribe again since
        // both events are emptied. The epoch is not rewound.
        DisposeRenderers();
        DrawnRenderers.Reset();
        _asset = null;
        _depth = 0;
        _recording = null;
        _refusedLogged = false;
        beginCameraRendering = null;
        endCameraRendering = null;
    }

    private static void Fail(RendererFeature feature, string step, Exception e)
    {
        // Add returns false for a feature already in the set, so a feature is logged once,
        // whichever step failed first.
        if (_failed.Add(feature)) Log.Error($"[RenderPipeline] {feature} {step} failed: {e}");
    }

    private static void Notify(Action<RenderContext, Camera>? handlers, Camera camera)
    {
        if (handlers == null) return;
        // An exception ends the multicast call, so handlers after the failing one are not called
        // for this camera; drawing goes on.
        try { handlers(_context, camera); }
        catch (Exception e) { Log.Error($"[RenderPipeline] camera notification for '{camera.name}' failed: {e}"); }
        // Moves after a failure too, since handlers may have moved objects before the throw.
        // Without handlers the epoch stays, and the next Cull passes the same number to Refresh.
        epoch++;
    }

    // ---- one base camera and its stack ----

    private static void RenderStack(Camera camera, bool withStack, bool notify)
    {
        if (notify) Notify(beginCameraRendering, camera);
        // The handlers may have destroyed the camera. Leaving here is clean, as no frame or
        // temporary target has been taken yet.
        if (!Component.IsAlive(camera)) return;
        var asset = _asset!;
        var data = camera.GetComponent<PipelineCameraData>();
        var hdr = camera.allowHDR && asset.supportsHDR && GraphicsDevice.SupportsLinearFiltering(GraphicsFormat.R16G16B16A16_SFloat);
        RenderTexture color;
        var intermediate = camera.targetTexture == null;
        if (camera.targetTexture is { } target) color = target;
        else
        {
            // A scale of zero or less counts as 1, and each side is at least one pixel. A 1920 by
            // 1080 camera at scale 0.5 gets a 960 by 540 target; the same camera at scale 0 gets
            // 1920 by 1080.
            var scale = asset.renderScale > 0 ? asset.renderScale : 1f;
            var desc = new RenderTextureDescriptor(Math.Max(1, (int)(camera.pixelWidth * scale)), Math.Max(1, (int)(camera.pixelHeight * scale)),
                hdr ? GraphicsFormat.R16G16B16A16_SFloat : GraphicsFormat.R8G8B8A8_UNorm, 24) { stencil = true };
            color = RenderTexture.GetTemporary(desc);
            color.name = "_CameraColorTexture";
        }
        // Every rent must be matched by the _depth decrement in the finally block below, or later
        // draws would take ever deeper frames.
        var frame = RentFrame();
        try
        {
            RenderCamera(frame, camera, data, color, isOverlay: false, hdr, notifyEnd: notify);
            // Walked by index with Count read on each turn, because the notifications inside the
            // loop may change the stack.
            if (withStack && data?.cameraStack is { } stack)
                for (var i = 0; i < stack.Count; i++)
                {
                    var overlay = stack[i];
                    // Destroyed, disabled and self-referencing entries are passed over; the check
                    // below also drops cameras in the stack that are not marked as overlays.
                    if (!Component.IsAlive(overlay) || !overlay!.isDrawn || overlay == camera) continue;
                    var od = overlay.GetComponent<PipelineCameraData>();
                    if (od is not { renderType: CameraRenderType.Overlay }) continue;
                    if (notify) Notify(beginCameraRendering, overlay);
                    // The begin notification may have destroyed the overlay, so it is checked a
                    // second time before its matrices are read.
                    if (!Component.IsAlive(overlay)) continue;
                    RenderCamera(frame, overlay, od, color, isOverlay: true, hdr, notifyEnd: notify);
                }
            // Comes after the overlays so that their output is part of the blitted picture. The
            // viewport here is the camera's rectangle in screen pixels, whereas the intermediate
            // target has the scaled size.
            if (intermediate)
            {
                _context.Append(new RenderCommand { kind = RenderCommandKind.SetRenderTarget, stateBlock = -1 });
                _context.Append(new RenderCommand { kind = RenderCommandKind.SetViewport, rect = camera.pixelRect, stateBlock = -1 });
                var cmd = CommandBufferPool.Get("FinalBlit");
                cmd.Blit(color, RenderTarget.screen);
                _context.ExecuteCommandBuffer(cmd);
                CommandBufferPool.Release(cmd);
            }
        }
        finally
        {
            if (intermediate) RenderTexture.ReleaseTemporary(color);
            _depth--;
            // The remembered binding may belong to this stack's target, which may just have been
            // released. Forgetting it makes the next BindCamera set target and viewport again,
            // also for an outer camera that this draw was nested in.
            _context.ForgetBinding();
        }
    }

    private static CameraFrame RentFrame()
    {
        // The first draw finds depth 0 and no frames, adds one and returns it, leaving depth 1. A
        // camera drawn from a notification at that point gets the frame at index 1, so the outer
        // camera's data is untouched. Later frames reuse both.
        if (_depth == _frames.Count) _frames.Add(new CameraFrame());
        return _frames[_depth++];
    }

    private static void RenderCamera(CameraFrame frame, Camera camera, PipelineCameraData? data, RenderTexture color, bool isOverlay, bool hdr, bool notifyEnd)
    {
        _recording = camera;
        // Cleared in a finally block, since a value left behind by an exception would make
        // RenderSingleCamera refuse every later call. It is also cleared before the end
        // notification so its handlers may draw cameras.
        try { RecordCamera(frame, camera, data, color, isOverlay, hdr); }
        finally { _recording = null; }
        if (notifyEnd) Notify(endCameraRendering, camera);
    }

    private static void RecordCamera(CameraFrame frame, Camera camera, PipelineCameraData? data, RenderTexture color, bool isOverlay, bool hdr)
    {
        var asset = _asset!;
        var rd = frame.data;
        var cd = rd.cameraData;
        var view = camera.worldToCameraMatrix;
        var projection = camera.projectionMatrix;
        cd.camera = camera;
        cd.renderType = isOverlay ? CameraRenderType.Overlay : CameraRenderType.Base;
        cd.cameraTargetDescriptor = color.descriptor;
        cd.colorTarget = color;
        cd.depthTarget = color;
        cd.maxShadowDistance = asset.shadowDistance;
        cd.renderScale = camera.targetTexture == null ? asset.renderScale : 1f;
        cd.isHdrEnabled = hdr;
        // The camera's own settings win; a camera without PipelineCameraData falls back to the
        // asset's, and renders shadows.
        cd.requiresDepthTexture = data?.requiresDepthTexture ?? asset.supportsCameraDepthTexture;
        cd.requiresOpaqueTexture = data?.requiresColorTexture ?? asset.supportsCameraOpaqueTexture;
        cd.renderShadows = data?.renderShadows ?? true;
        cd.viewMatrix = view;
        cd.projectionMatrix = projection;
        var r = camera.rect;
        cd.pixelRect = new Rect(r.x * color.width, r.y * color.height, Math.Max(1, (int)(r.width * color.width)), Math.Max(1, (int)(r.height * color.height)));
        // The intermediate target already has the size of the camera's rectangle, so applying the
        // rectangle again would shrink the picture twice. With a half-width camera on a 1920 wide
        // screen at scale 1, the target is 960 wide; the line above would give 480, this one gives
        // 960.
        if (camera.targetTexture == null && !isOverlay) cd.pixelRect = new Rect(0, 0, color.width, color.height);
        cd.worldSpaceCameraPos = camera.cameraToWorldMatrix.Translation;

        Cull(rd.cullResults, camera, view * projection);
        rd.lightData.visibleLights = rd.cullResults.lights;
        rd.lightData.mainLightIndex = MainLightIndex(rd.cullResults.lights);
        var main = rd.lightData.mainLightIndex;
        // The main index is tested before it is used, as it is -1 when there is no directional
        // light. The result decides both whether the shadow pass is queued and whether the shadow
        // keyword is switched off further down.
        rd.shadowData.supportsMainLightShadows = asset.supportsMainLightShadows && cd.renderShadows && main >= 0
            && rd.cullResults.lights[main].light.shadows != LightShadows.None && cd.maxShadowDistance > 0;
        rd.shadowData.mainLightShadowmapWidth = rd.shadowData.mainLightShadowmapHeight = asset.mainLightShadowmapResolution;

        var rendererData = asset.GetRenderer(data?.rendererIndex ?? -1);
        // Relies on _renderers having the same order as the asset's list, as built in EnsureAsset.
        var renderer = _renderers[asset.renderers.IndexOf(rendererData)];
        rd.renderer = renderer;
        renderer.cameraColorTarget = color;
        renderer.cameraDepthTarget = color;

        // The queue: the pipeline's steps, then every active feature's passes, ordered by event.
        var queue = renderer.queue;
        // The queue belongs to the renderer, which several cameras can share, so it has to start
        // empty for each of them.
        queue.Clear();
        if (rd.shadowData.supportsMainLightShadows) queue.Add(frame.shadows);
        if (cd.requiresDepthTexture) queue.Add(frame.depthPrepass);
        queue.Add(frame.opaques);
        if (!isOverlay && camera.clearFlags == CameraClearFlags.Skybox) queue.Add(frame.background);
        if (cd.requiresOpaqueTexture) queue.Add(frame.copyColor);
        queue.Add(frame.transparents);
        foreach (var feature in renderer.rendererFeatures)
        {
            if (!feature.isActive || _failed.Contains(feature)) continue;
            try { feature.AddRenderPasses(renderer, rd); }
            catch (Exception e) { Fail(feature, "add-passes step", e); }
        }
        // Sorting and both pass loops work on this copy, so changes to the renderer's queue during
        // recording do not disturb the walk.
        frame.passes.Clear();
        frame.passes.AddRange(queue);
        SortPasses(frame.passes);

        _context.cameraColor = color;
        _context.cameraDepth = color;
        _context.Append(new RenderCommand { kind = RenderCommandKind.BeginCamera, camera = camera, stateBlock = -1 });
        // Each camera sets its own view and projection, an overlay too: it shares its base's target, not its eye.
        _context.viewProjectionIsCamera = false;
        BindCamera(cd);
        // An overlay never clears colour, as that would erase what its base and earlier overlays
        // drew. It clears depth and stencil, so its objects are not hidden behind theirs, unless
        // its flags say Nothing.
        var clear = isOverlay
            ? (camera.clearFlags == CameraClearFlags.Nothing ? ClearFlag.None : ClearFlag.DepthStencil)
            : camera.clearFlags switch
            {
                CameraClearFlags.Skybox or CameraClearFlags.SolidColor => ClearFlag.All,
                CameraClearFlags.Depth => ClearFlag.DepthStencil,
                _ => ClearFlag.None,
            };
        var cmd = frame.cmd;
        cmd.Clear();
        if (clear != ClearFlag.None) cmd.ClearRenderTarget(clear, camera.backgroundColor);
        SetCameraGlobals(cmd, rd, camera);
        // Keywords are global and outlive a camera, so the one left on by an earlier camera with
        // shadows must be switched off explicitly.
        if (!rd.shadowData.supportsMainLightShadows) cmd.DisableShaderKeyword(PipelineSteps.MainLightShadowsKeyword);
        _context.ExecuteCommandBuffer(cmd);
        cmd.Clear();

        foreach (var pass in frame.passes)
        {
            // Pass objects are reused from camera to camera. Without the reset, a pass that sets
            // its target only in some cases would keep the one chosen for an earlier camera.
            pass.ResetTarget();
            try
            {
                pass.Configure(cmd, cd.cameraTargetDescriptor);
                // Submitted before the target is bound, so what Configure recorded takes effect
                // ahead of the pass's binding and clear. The buffer is then emptied because all
                // passes share it.
                _context.ExecuteCommandBuffer(cmd);
                cmd.Clear();
                if (pass.colorTarget is { } own)
                {
                    var c = own.Resolve(color, color);
                    // When the depth target resolves to nothing, the colour target is used for
                    // depth as well.
                    var d = pass.depthTarget.Resolve(color, color) ?? c;
                    _context.Append(new RenderCommand { kind = RenderCommandKind.SetRenderTarget, texture = c, texture2 = d, stateBlock = -1 });
                    // Only reached for a pass with its own target: ConfigureClear without
                    // ConfigureTarget clears nothing.
                    if (pass.clearFlag != ClearFlag.None)
                        _context.Append(new RenderCommand { kind = RenderCommandKind.Clear, clearFlags = pass.clearFlag, color = pass.clearColor, vector = new Vector4(1, 0, 0, 0), stateBlock = -1 });
                    EnsureCameraViewProjection(cd);
                }
                else BindCamera(cd);
                pass.Execute(_context, rd);
            }
            catch (Exception e)
            {
                // Drops what the failing pass left in the shared buffer, which would otherwise be
                // submitted with the next pass. Commands it already appended to the context stay.
                cmd.Clear();
                if (_failedPasses.Add((pass, false))) Log.Error($"[RenderPipeline] {pass} failed for camera '{camera.name}': {e}");
            }
        }
        // The camera's canvases go over what it drew (an overlay's UI over its base's picture).
        if (UITree.HasCanvas(camera))
        {
            // The last pass may have left its own target bound, so the camera's is restored before
            // the UI is drawn.
            BindCamera(cd);
            _context.Append(new RenderCommand { kind = RenderCommandKind.DrawUI, camera = camera, stateBlock = -1 });
        }
        foreach (var pass in frame.passes)
        {
            // Passes that threw above are cleaned up too, since they may have changed global state
            // before failing. All clean-up commands gather in one buffer, submitted after the
            // loop.
            try { pass.OnCameraCleanup(cmd); }
            catch (Exception e) { if (_failedPasses.Add((pass, true))) Log.Error($"[RenderPipeline] {pass} camera clean-up failed: {e}"); }
        }
        _context.ExecuteCommandBuffer(cmd);
        cmd.Clear();
        _context.Append(new RenderCommand { kind = RenderCommandKind.EndCamera, camera = camera, stateBlock = -1 });
        frame.passes.Clear();
        queue.Clear();
    }

    private static void BindCamera(CameraRenderData cd)
    {
        // The viewport is set only together with the target, so consecutive passes that draw into
        // the camera's target add no commands here.
        if (!_context.IsBound(cd.colorTarget, cd.depthTarget))
        {
            _context.Append(new RenderCommand { kind = RenderCommandKind.SetRenderTarget, texture = cd.colorTarget, texture2 = cd.depthTarget, stateBlock = -1 });
            _context.Append(new RenderCommand { kind = RenderCommandKind.SetViewport, rect = cd.pixelRect, stateBlock = -1 });
        }
        EnsureCameraViewProjection(cd);
    }

    private static void EnsureCameraViewProjection(CameraRenderData cd)
    {
        // RecordCamera lowers this flag at the start of each camera, so the matrices are sent at
        // least once per camera and again only after the flag has been lowered.
        if (_context.viewProjectionIsCamera) return;
        _context.Append(new RenderCommand { kind = RenderCommandKind.SetViewProjection, camera = cd.camera, matrix = cd.viewMatrix, matrix2 = cd.projectionMatrix, stateBlock = -1 });
        _context.viewProjectionIsCamera = true;
    }

    // Stable insertion sort by event; the pipeline's own steps go after queued passes of the same event.
    private static void SortPasses(List<RenderPass> passes)
    {
        for (var i = 1; i < passes.Count; i++)
        {
            var p = passes[i];
            var j = i - 1;
            // Only strictly later passes move, which keeps the queue order of equals. Take a
            // pipeline step S at 250 queued first, then feature passes A and B at 250 and C at
            // 300: A moves before S, B moves before S but stays behind A, and C stays last, giving
            // A, B, S, C.
            while (j >= 0 && Later(passes[j], p)) { passes[j + 1] = passes[j]; j--; }
            passes[j + 1] = p;
        }
    }

    private static bool Later(RenderPass a, RenderPass b) =>
        a.renderPassEvent > b.renderPassEvent || (a.renderPassEvent == b.renderPassEvent && a.isPipelineStep && !b.isPipelineStep);

    private static void SetCameraGlobals(CommandBuffer cmd, RenderingData rd, Camera camera)
    {
        var cd = rd.cameraData;
        var p = cd.worldSpaceCameraPos;
        cmd.SetGlobalVector(WorldSpaceCameraPos, new Vector4(p, 1));
        var w = cd.cameraTargetDescriptor.width;
        var h = cd.cameraTargetDescriptor.height;
        // Uses the whole target's size, not the camera's rectangle. For 800 by 500 the vector is
        // (800, 500, 1.00125, 1.002).
        cmd.SetGlobalVector(ScreenParams, new Vector4(w, h, 1f + 1f / w, 1f + 1f / h));
        var t = Clock.time;
        // At 20 seconds this is (1, 20, 40, 60).
        cmd.SetGlobalVector(Time, new Vector4(t / 20f, t, t * 2f, t * 3f));
        var ambient = RenderSettings.ambientLight;
        cmd.SetGlobalColor(AmbientColor, ambient);
        if (rd.lightData.mainLightIndex >= 0)
        {
            var light = rd.lightData.visibleLights[rd.lightData.mainLightIndex];
            // The light shines along its local +Z, so the negated axis points towards it. An
            // unrotated light gives (0, 0, -1). The zero in the fourth component marks a direction
            // rather than a position.
            var toLight = -Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, light.localToWorldMatrix));
            cmd.SetGlobalVector(MainLightPosition, new Vector4(toLight, 0));
            cmd.SetGlobalColor(MainLightColor, light.finalColor);
        }
        else
        {
            // Written even without a main light, or the values of the previous camera would
            // remain. Black adds no light, and the up vector keeps the direction at unit length.
            cmd.SetGlobalVector(MainLightPosition, new Vector4(0, 1, 0, 0));
            cmd.SetGlobalColor(MainLightColor, Color.black);
        }
        if (RenderSettings.fog)
        {
            cmd.EnableShaderKeyword(FogKeyword);
            cmd.SetGlobalColor(FogColor, RenderSettings.fogColor);
            cmd.SetGlobalVector(FogParams, new Vector4(RenderSettings.fogStartDistance, RenderSettings.fogEndDistance, 0, 0));
        }
        else cmd.DisableShaderKeyword(FogKeyword);
    }

    // ---- culling ----

    private static void Cull(CullingResults results, Camera camera, Matrix4x4 viewProjection)
    {
        results.camera = camera;
        results.renderers.Clear();
        results.drawnIndices.Clear();
        results.lights.Clear();
        var frustum = new Frustum(viewProjection);
        var mask = camera.cullingMask;
        // Must come before entries is read, so the bounds tested below are those of the current
        // epoch.
        DrawnRenderers.Refresh(epoch);
        var drawn = DrawnRenderers.entries;
        for (var i = 0; i < drawn.Length; i++)
        {
            ref readonly var e = ref drawn[i];
            if ((mask & e.layerBit) == 0 || !frustum.Touches(e.bounds)) continue;
            results.renderers.Add(e.renderer);
            // Runs parallel to results.renderers. The indices point into this entry list, so they
            // are stored with its generation below.
            results.drawnIndices.Add(i);
        }
        results.drawnGeneration = DrawnRenderers.generation;
        // Lights are filtered by isDrawn alone; neither the culling mask nor the frustum is
        // applied to them.
        foreach (var light in RenderObjects.lights)
        {
            if (!light.isDrawn) continue;
            var c = light.color;
            results.lights.Add(new VisibleLight
            {
                light = light,
                lightType = light.type,
                finalColor = new Color(c.r * light.intensity, c.g * light.intensity, c.b * light.intensity, c.a),
                localToWorldMatrix = light.transform.localToWorldMatrix,
            });
        }
    }

    /// <summary>The brightest directional light (the first of equal ones), or -1.</summary>
    private static int MainLightIndex(List<VisibleLight> lights)
    {
        var best = -1;
        // Compares intensity only, so a dark colour does not lower a light's rank. The result is
        // an index into this camera's own light list.
        for (var i = 0; i < lights.Count; i++)
            if (lights[i].lightType == LightType.Directional && (best < 0 || lights[i].light.intensity > lights[best].light.intensity)) best = i;
        return best;
    }

    /// <summary>
    /// The six planes of clip = p * m with -w &lt;= x, y, z &lt;= w, as (normal, d) with normal·p + d &gt;= 0 inside, laid out
    /// across lanes: planes 0-3, then 4-5 and two that cut nothing. A box is out when some plane has it all outside.
    /// </summary>
    private readonly struct Frustum
    {
        private readonly Vector128<float> _x0, _y0, _z0, _w0, _x1, _y1, _z1, _w1;
        // The planes' coefficients as they weigh a box's extents, taken once rather than for every box.
        private readonly Vector128<float> _ax0, _ay0, _az0, _ax1, _ay1, _az1;

        public Frustum(in Matrix4x4 m)
        {
            var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
            var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
            var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
            var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
            // Points are row vectors, so the dot product with each column gives one clip
            // coordinate, and -w <= x becomes (c4 + c1)·p >= 0. The planes are not normalised,
            // which is fine because only the sign is tested. The filler plane yields 1 for any
            // finite box and so never rejects one.
            Vector4 p0 = c4 + c1, p1 = c4 - c1, p2 = c4 + c2, p3 = c4 - c2, p4 = c4 + c3, p5 = c4 - c3, none = new(0, 0, 0, 1);
            _x0 = Vector128.Create(p0.X, p1.X, p2.X, p3.X);
            _y0 = Vector128.Create(p0.Y, p1.Y, p2.Y, p3.Y);
            _z0 = Vector128.Create(p0.Z, p1.Z, p2.Z, p3.Z);
            _w0 = Vector128.Create(p0.W, p1.W, p2.W, p3.W);
            _x1 = Vector128.Create(p4.X, p5.X, none.X, none.X);
            _y1 = Vector128.Create(p4.Y, p5.Y, none.Y, none.Y);
            _z1 = Vector128.Create(p4.Z, p5.Z, none.Z, none.Z);
            _w1 = Vector128.Create(p4.W, p5.W, none.W, none.W);
            (_ax0, _ay0, _az0) = (Vector128.Abs(_x0), Vector128.Abs(_y0), Vector128.Abs(_z0));
            (_ax1, _ay1, _az1) = (Vector128.Abs(_x1), Vector128.Abs(_y1), Vector128.Abs(_z1));
        }

        public bool Touches(in Bounds b)
        {
            var cx = Vector128.Create(b.center.X);
            var cy = Vector128.Create(b.center.Y);
            var cz = Vector128.Create(b.center.Z);
            var ex = Vector128.Create(b.extents.X);
            var ey = Vector128.Create(b.extents.Y);
            var ez = Vector128.Create(b.extents.Z);
            // The farthest the box extends from its centre towards the inside of each plane, in
            // that plane's own scale.
            var reach0 = _ax0 * ex + _ay0 * ey + _az0 * ez;
            var reach1 = _ax1 * ex + _ay1 * ey + _az1 * ez;
            var side0 = _x0 * cx + _y0 * cy + _z0 * cz + _w0 + reach0;
            var side1 = _x1 * cx + _y1 * cy + _z1 * cz + _w1 + reach1;
            // A box is rejected when even its innermost corner is behind a plane. With an identity
            // matrix the first plane is x + 1 >= 0: a box centred at x = -2 with extent 0.5 gives
            // -0.5 and is out, with extent 1.5 it gives 0.5 and passes. The test is conservative:
            // a box near a frustum corner can pass without overlapping it, and NaN bounds pass
            // because the comparison is false.
            return !Vector128.LessThanAny(side0, Vector128<float>.Zero) && !Vector128.LessThanAny(side1, Vector128<float>.Zero);
        }
    }

    /// <summary>Per nesting level (a camera drawn from inside another's notification): its data, command buffer and pipeline steps.</summary>
    private sealed class CameraFrame : IDisposable
    {
        /// <summary>
        /// Refilled by RecordCamera for the base and then for each overlay in turn, so the contents
        /// describe only the camera recorded last.
        /// </summary>
        public readonly RenderingData data = new();
        public readonly CommandBuffer cmd = new("Camera");
        public readonly List<RenderPass> passes = [];
        public readonly MainLightShadowPass shadows = new();
        public readonly DepthPrepass depthPrepass = new();
        public readonly DrawObjectsPass opaques = new(opaque: true);
        public readonly BackgroundPass background = new();
        public readonly CopyColorPass copyColor = new();
        public readonly DrawObjectsPass transparents = new(opaque: false);

        public void Dispose()
        {
            shadows.Dispose();
            depthPrepass.Dispose();
            copyColor.Dispose();
        }
    }
}
