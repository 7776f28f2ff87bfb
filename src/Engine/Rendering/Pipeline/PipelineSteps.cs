/*
 * Supplies the drawing work the pipeline adds by itself: a shadow map, a depth prepass, the opaque
 * and transparent draws, a background and a colour copy. A constructor picks the event a pass is
 * sorted by, Configure (where overridden) prepares its target, and Execute appends commands to the
 * frame's list. Shadow and depth passes need Configure first, because Execute uses the handle
 * allocated there. Results reach later draws as shader globals under the ids in PipelineSteps.
 * Each Execute borrows a pooled command buffer and releases it once executed.
 */
using System.Numerics;

namespace Engine.Rendering.Pipeline;

/// <summary>The pipeline's own steps, queued beside the features' passes for every camera.</summary>
internal static class PipelineSteps
{
    public static readonly int MainLightShadowmapTexture = Shader.PropertyToID("_MainLightShadowmapTexture");
    public static readonly int MainLightWorldToShadow = Shader.PropertyToID("_MainLightWorldToShadow");
    public static readonly int MainLightShadowParams = Shader.PropertyToID("_MainLightShadowParams");
    public static readonly int MainLightShadowmapSize = Shader.PropertyToID("_MainLightShadowmapSize");
    public static readonly int CameraDepthTexture = Shader.PropertyToID("_CameraDepthTexture");
    public static readonly int CameraOpaqueTexture = Shader.PropertyToID("_CameraOpaqueTexture");
    public const string MainLightShadowsKeyword = "_MAIN_LIGHT_SHADOWS";
}

/// <summary>Draws the main light's shadow map from the shadow casters near the camera and publishes it to shaders.</summary>
internal sealed class MainLightShadowPass : RenderPass
{
    private RenderTextureHandle? _map;
    /// <summary>
    /// Indices rather than copies, so they mean something only until DrawnRenderers is refreshed
    /// again; Execute fills and empties the list within one call.
    /// </summary>
    private readonly List<int> _casters = []; // places in the table of drawn renderers

    public MainLightShadowPass()
    {
        renderPassEvent = RenderPassEvent.BeforeRenderingShadows;
        isPipelineStep = true;
        profilingSampler = new ProfilingSampler("MainLightShadow");
    }

    public override void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor)
    {
        // Without an active asset the map falls back to 2048 texels a side.
        var size = RenderPipeline.activeAsset?.mainLightShadowmapResolution ?? 2048;
        var desc = new RenderTextureDescriptor(size, size, GraphicsFormat.None, 24) { shadowSampling = true };
        RenderTextureHandle.ReAllocateIfNeeded(ref _map, desc, FilterMode.Bilinear, WrapMode.Clamp, isShadowMap: true, name: "_MainLightShadowmapTexture");
        ConfigureTarget(_map);
        ConfigureClear(ClearFlag.Depth, Color.black);
    }

    public override void Execute(RenderContext context, RenderingData renderingData)
    {
        // Precondition: a main light exists. mainLightIndex is -1 when there is none, and that
        // index would throw here.
        var light = renderingData.lightData.visibleLights[renderingData.lightData.mainLightIndex];
        var camera = renderingData.cameraData;
        var eye = camera.worldSpaceCameraPos;
        var reach = camera.maxShadowDistance;
        _casters.Clear();
        var bounds = default(Bounds);
        var any = false;
        var mask = camera.camera.cullingMask;
        // Walks the whole table instead of the camera's culling results, so an object outside the
        // view can still cast a shadow into it. The refresh must come before indices are gathered,
        // as DrawShadowCasters looks them up in the same table.
        DrawnRenderers.Refresh(RenderPipeline.epoch);
        var drawn = DrawnRenderers.entries;
        for (var i = 0; i < drawn.Length; i++)
        {
            ref readonly var e = ref drawn[i];
            // ShadowsOnly objects pass this test, although DrawRenderers leaves them out of the
            // visible draws.
            if (e.shadowCastingMode == ShadowCastingMode.Off || (mask & e.layerBit) == 0) continue;
            // Compares the nearest point of the bounding sphere, not its centre: with a limit of
            // 50, a caster 60 away is kept at reach 12 (48) and skipped at reach 5 (55).
            if (Vector3.Distance(e.bounds.center, eye) - e.reach > reach) continue;
            _casters.Add(i);
            // The first caster replaces the default box; encapsulating into that one would stretch
            // the bounds to the world origin.
            if (any) bounds.Encapsulate(e.bounds); else { bounds = e.bounds; any = true; }
        }
        var cmd = CommandBufferPool.Get("MainLightShadow");
        using (new ProfilingScope(cmd, profilingSampler))
        {
            // Half the box's diagonal, so the casters fit whatever way the light turns. The floor
            // of 0.01 keeps the projection from collapsing when no caster was found.
            var radius = Math.Max(bounds.extents.Length(), 0.01f);
            var forward = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, light.localToWorldMatrix));
            var rotation = Quaternion.CreateFromRotationMatrix(light.localToWorldMatrix);
            // Backs off two radii from the centre, which puts the casters between one and three
            // radii ahead. The planes at 0.5 and 3.5 leave half a radius spare at both ends: for
            // radius 10, casters lie within 10 to 30 and the planes at 5 and 35.
            var position = bounds.center - forward * (radius * 2f);
            var lightToWorld = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(rotation)) * Matrix4x4.CreateTranslation(position);
            Matrix4x4.Invert(lightToWorld, out var worldToLight);
            var view = worldToLight * Projection.flipZ;
            var projection = Projection.Orthographic(-radius, radius, -radius, radius, radius * 0.5f, radius * 3.5f);
            cmd.SetViewProjectionMatrices(view, projection);
            // DrawShadowCasters appends straight to the frame's list, so the matrices have to be
            // executed before it. Executing does not empty the buffer; without the Clear, the
            // sample start and matrices would be appended a second time below.
            context.ExecuteCommandBuffer(cmd);
            cmd.Clear();
            context.DrawShadowCasters(_casters, PipelineTags.shadowCaster);
            // Moves clip coordinates to texture coordinates by c * 0.5 + 0.5, so -1 becomes 0 and
            // 1 becomes 1. Scale comes first because vectors multiply from the left.
            var toTexture = Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f);
            var size = _map!.texture!.width;
            cmd.SetGlobalTexture(PipelineSteps.MainLightShadowmapTexture, _map.texture);
            cmd.SetGlobalMatrix(PipelineSteps.MainLightWorldToShadow, view * projection * toTexture);
            cmd.SetGlobalVector(PipelineSteps.MainLightShadowParams, new Vector4(light.light.shadowStrength, 0, 0, 0));
            // Texel size in x and y, resolution in z and w: a 2048 map gives (1/2048, 1/2048,
            // 2048, 2048).
            cmd.SetGlobalVector(PipelineSteps.MainLightShadowmapSize, new Vector4(1f / size, 1f / size, size, size));
            cmd.EnableShaderKeyword(PipelineSteps.MainLightShadowsKeyword);
        }
        // Stays outside the using block, since disposing the scope is what records the closing
        // sample.
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
        _casters.Clear();
    }

    public void Dispose() => _map?.Release();
}

/// <summary>Draws the opaque or the transparent objects with the pipeline's three standard tags.</summary>
internal sealed class DrawObjectsPass : RenderPass
{
    /// <summary>
    /// Selects the event, sample name, sorting, queue range and layer mask together, so one class
    /// serves both draws.
    /// </summary>
    private readonly bool _opaque;

    public DrawObjectsPass(bool opaque)
    {
        _opaque = opaque;
        renderPassEvent = opaque ? RenderPassEvent.BeforeRenderingOpaques : RenderPassEvent.BeforeRenderingTransparents;
        isPipelineStep = true;
        profilingSampler = new ProfilingSampler(opaque ? "DrawOpaqueObjects" : "DrawTransparentObjects");
    }

    public override void Execute(RenderContext context, RenderingData renderingData)
    {
        var cmd = CommandBufferPool.Get();
        cmd.BeginSample(profilingSampler.name);
        // The sample start must enter the frame's list before DrawRenderers adds its draws
        // directly; the Clear keeps it from being sent again with the end.
        context.ExecuteCommandBuffer(cmd);
        cmd.Clear();
        var settings = new DrawingSettings(PipelineTags.defaultUnlit, new SortingSettings(renderingData.cameraData.camera)
        {
            criteria = _opaque ? SortingCriteria.CommonOpaque : SortingCriteria.CommonTransparent,
        });
        // Slots 0 to 2 are now set, which raises passCount to 3. A material with enabled passes
        // for several of these tags is drawn once for each, not just with the first match.
        settings.SetShaderPassName(1, PipelineTags.forwardLit);
        settings.SetShaderPassName(2, PipelineTags.forwardOnly);
        var data = renderingData.renderer.data;
        var filter = new FilteringSettings(_opaque ? RenderQueueRange.opaque : RenderQueueRange.transparent, _opaque ? data.opaqueLayerMask : data.transparentLayerMask);
        context.DrawRenderers(renderingData.cullResults, ref settings, ref filter);
        cmd.EndSample(profilingSampler.name);
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }
}

/// <summary>The background gradient behind cameras that clear to it.</summary>
internal sealed class BackgroundPass : RenderPass
{
    private static readonly int BackgroundColor = Shader.PropertyToID("_BackgroundColor");
    /// <summary>
    /// Created on first Execute and shared by all instances, as is the material.
    /// </summary>
    private static Mesh? _quad;
    private static Material? _material;

    public BackgroundPass()
    {
        renderPassEvent = RenderPassEvent.BeforeRenderingSkybox;
        isPipelineStep = true;
    }

    public override void Execute(RenderContext context, RenderingData renderingData)
    {
        _quad ??= MeshPrimitives.Quad();
        _material ??= new Material(Shader.Find(BuiltInShaders.BackgroundName)) { name = "Background" };
        var cmd = CommandBufferPool.Get();
        // The colour travels as a global, so it has to precede the draw in the buffer.
        cmd.SetGlobalColor(BackgroundColor, renderingData.cameraData.camera.backgroundColor);
        cmd.DrawMesh(_quad, Matrix4x4.Identity, _material);
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }
}

/// <summary>Draws the opaque objects' depth into the camera's depth texture.</summary>
internal sealed class DepthPrepass : RenderPass
{
    private RenderTextureHandle? _depth;

    public DepthPrepass()
    {
        renderPassEvent = RenderPassEvent.BeforeRenderingPrePasses;
        isPipelineStep = true;
    }

    public override void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor)
    {
        // Follows the camera target's size, so a resized camera gets a new texture on its next
        // Configure.
        var desc = new RenderTextureDescriptor(cameraTextureDescriptor.width, cameraTextureDescriptor.height, GraphicsFormat.None, 24);
        RenderTextureHandle.ReAllocateIfNeeded(ref _depth, desc, FilterMode.Point, WrapMode.Clamp, name: "_CameraDepthTexture");
        ConfigureTarget(_depth);
        ConfigureClear(ClearFlag.Depth, Color.black);
    }

    public override void Execute(RenderContext context, RenderingData renderingData)
    {
        var settings = new DrawingSettings(PipelineTags.depthOnly, new SortingSettings(renderingData.cameraData.camera) { criteria = SortingCriteria.CommonOpaque });
        // Same queue range and layer mask as the opaque DrawObjectsPass. Materials lacking an
        // enabled depth-only pass are skipped by DrawRenderers and leave no depth here.
        var filter = new FilteringSettings(RenderQueueRange.opaque, renderingData.renderer.data.opaqueLayerMask);
        context.DrawRenderers(renderingData.cullResults, ref settings, ref filter);
        var cmd = CommandBufferPool.Get();
        cmd.SetGlobalTexture(PipelineSteps.CameraDepthTexture, _depth!.texture);
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    public void Dispose() => _depth?.Release();
}

/// <summary>Copies the camera's colour after the opaque objects into the opaque texture.</summary>
internal sealed class CopyColorPass : RenderPass
{
    private RenderTextureHandle? _copy;

    public CopyColorPass()
    {
        renderPassEvent = RenderPassEvent.AfterRenderingSkybox;
        isPipelineStep = true;
    }

    public override void Execute(RenderContext context, RenderingData renderingData)
    {
        var d = renderingData.cameraData.cameraTargetDescriptor;
        // Allocated here rather than in Configure because the copy is only a blit destination,
        // never this pass's configured target.
        RenderTextureHandle.ReAllocateIfNeeded(ref _copy, new RenderTextureDescriptor(d.width, d.height, d.graphicsFormat), FilterMode.Bilinear, WrapMode.Clamp, name: "_CameraOpaqueTexture");
        var cmd = CommandBufferPool.Get();
        // The blit leaves the copy bound, so whatever draws to the camera next needs the camera's
        // target bound again.
        cmd.Blit(RenderTarget.cameraTarget, _copy);
        cmd.SetGlobalTexture(PipelineSteps.CameraOpaqueTexture, _copy!.texture);
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    /// <summary>
    /// Does nothing if the pass never executed, as the handle is still null.
    /// </summary>
    public void Dispose() => _copy?.Release();
}
