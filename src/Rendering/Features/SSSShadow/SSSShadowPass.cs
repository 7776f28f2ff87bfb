/*
 * Renders a filtered set of scene objects at reduced resolution and leaves a blurred image of them
 * in a global texture for later shaders to sample. The constructor fixes which objects are drawn,
 * by queue, layer and shader tag, and the two state setters can add depth or stencil overrides.
 * SetUp has to run before Execute, because it makes the colour, copy and depth targets that
 * Execute binds. Execute clears and draws into the colour target, then blurs through the copy and
 * back, so the finished image ends in the target it started in.
 */
using Engine;
using Engine.Rendering;
using Engine.Rendering.Pipeline;

namespace Renders.Features.SSSShadow;

/// <summary>
/// Draws the chosen objects into a down-sized colour target cleared to white, blurs it there and back with
/// passes 0 and 1 of the blur material, and publishes the result as "_SSSSTex". It binds its own targets.
/// </summary>
public sealed class SSSShadowPass : RenderPass
{
    /// <summary>
    /// Names the source of the current blur step: Execute points it at the drawn image for the
    /// first blit and at the copy for the second.
    /// </summary>
    private static readonly int SSHSTex = Shader.PropertyToID("_SSHSTex");
    private static readonly int SSHSBlurRadius = Shader.PropertyToID("_SSHSBlurRadius");
    private static readonly int SSHSIterationVertical = Shader.PropertyToID("_SSHSIterationVertical");
    private static readonly int SSHSIterationHorizontal = Shader.PropertyToID("_SSHSIterationHorizontal");
    private static readonly int SSSSTex = Shader.PropertyToID("_SSSSTex");

    internal RenderToRTRenderQueueType renderQueueType;
    internal FilteringSettings m_FilteringSettings;
    internal readonly string m_ProfilerTag;
    internal readonly ProfilingSampler m_ProfilingSampler;
    internal RenderTextureHandle? m_DestinationColor;
    internal RenderTextureHandle? m_DestinationColorCopy;
    internal RenderTextureHandle? m_DestinationDepth;
    /// <summary>
    /// SetUp reads this as a whole-number divisor, so a new value takes effect at the next SetUp
    /// call.
    /// </summary>
    public int downsample = 1;
    /// <summary>
    /// The radius and the two iteration values are sent as shader globals in Execute, so changing
    /// them needs no new SetUp.
    /// </summary>
    public float _BlurRadius = 1.0f;
    public float _IterationV = 1.0f;
    public float _IterationH = 1.0f;
    internal readonly List<ShaderTagId> m_ShaderTagIdList = [];
    internal RenderStateBlock m_RenderStateBlock;

    public SSSShadowPass(string profilerTag, RenderPassEvent renderPassEvent, string[]? shaderTags, RenderToRTRenderQueueType renderQueueType, int layerMask)
    {
        profilingSampler = new ProfilingSampler(nameof(SSSShadowPass));
        m_ProfilerTag = profilerTag;
        m_ProfilingSampler = new ProfilingSampler(profilerTag);
        this.renderPassEvent = renderPassEvent;
        this.renderQueueType = renderQueueType;
        overrideMaterial = null;
        blurMaterial = null;
        // The ranges meet without overlapping: queue 2500 is the last of the lower one and 2501
        // the first of the upper. Any type other than Transparent takes the lower range.
        var queues = renderQueueType == RenderToRTRenderQueueType.Transparent ? new RenderQueueRange(2501, 5000) : new RenderQueueRange(0, 2500);
        m_FilteringSettings = new FilteringSettings(queues, layerMask, uint.MaxValue);
        if (shaderTags is { Length: > 0 })
            foreach (var tag in shaderTags) m_ShaderTagIdList.Add(new ShaderTagId(tag));
        else m_ShaderTagIdList.AddRange(PipelineTags.standard);
        // Nothing is overridden at first; the depth and stencil setters below edit this block in
        // place, and Execute hands it to the draw.
        m_RenderStateBlock = new RenderStateBlock(RenderStateMask.Nothing);
    }

    public Material? overrideMaterial { get; set; }
    public Material? blurMaterial { get; set; }

    public void SetDetphState(bool writeEnabled, CompareFunction function) =>
        RenderStateOverride.Depth(ref m_RenderStateBlock, writeEnabled, function);

    public void SetStencilState(int reference, CompareFunction compareFunction, StencilOp passOp, StencilOp failOp, StencilOp zFailOp) =>
        RenderStateOverride.Stencil(ref m_RenderStateBlock, reference, compareFunction, passOp, failOp, zFailOp);

    /// <summary>Makes the three targets the camera's size divided by <see cref="downsample"/>; only a change of size remakes them.</summary>
    public bool SetUp(RenderingData renderingData)
    {
        var desc = renderingData.cameraData.cameraTargetDescriptor;
        // A divisor below 1 lies outside the settings' range; it draws at full size rather than dividing by zero.
        var divisor = Math.Max(1, downsample);
        // Integer division rounds down, and the floor of 1 keeps the size valid: 1921 divided by 2
        // gives 960, while 1 divided by 4 gives 0 and is raised to 1.
        desc.width = Math.Max(1, desc.width / divisor);
        desc.height = Math.Max(1, desc.height / divisor);
        desc.depthBufferBits = 0;
        desc.stencil = false;
        RenderTextureHandle.ReAllocateIfNeeded(ref m_DestinationColor, desc, FilterMode.Point, WrapMode.Clamp, false, 1, 0, "_CustomColorHandle");
        RenderTextureHandle.ReAllocateIfNeeded(ref m_DestinationColorCopy, desc, FilterMode.Point, WrapMode.Clamp, false, 1, 0, "_CustomColorCopyHandle");
        // Depth bits are switched on only after both colour targets are handled, so just the depth
        // target gets them, at the same size as the colour target it is bound with.
        desc.depthBufferBits = 16;
        RenderTextureHandle.ReAllocateIfNeeded(ref m_DestinationDepth, desc, FilterMode.Point, WrapMode.Clamp, false, 1, 0, "_CustomDepthHandle");
        return true;
    }

    public override void Execute(RenderContext context, RenderingData renderingData)
    {
        var cmd = CommandBufferPool.Get(m_ProfilerTag);
        cmd.SetRenderTarget(m_DestinationColor, m_DestinationDepth);
        cmd.ClearRenderTarget(ClearFlag.All, Color.white);
        var criteria = renderQueueType == RenderToRTRenderQueueType.Transparent ? SortingCriteria.CommonTransparent : renderingData.cameraData.defaultOpaqueSortFlags;
        var drawingSettings = CreateDrawingSettings(m_ShaderTagIdList, renderingData, criteria);
        drawingSettings.overrideMaterial = overrideMaterial;
        drawingSettings.overrideMaterialPassIndex = 0;
        // DrawRenderers goes to the context directly and not through cmd, so the bind and clear
        // must be submitted first. Emptying cmd then keeps the clear from running again at the
        // second submit, which would wipe the drawn objects.
        context.ExecuteCommandBuffer(cmd);
        cmd.Clear();
        using (new ProfilingScope(cmd, m_ProfilingSampler))
        {
            context.DrawRenderers(renderingData.cullResults, ref drawingSettings, ref m_FilteringSettings, ref m_RenderStateBlock);
            cmd.SetGlobalTexture(SSHSTex, m_DestinationColor);
            cmd.SetGlobalFloat(SSHSBlurRadius, _BlurRadius);
            cmd.SetGlobalFloat(SSHSIterationVertical, _IterationV);
            cmd.SetGlobalFloat(SSHSIterationHorizontal, _IterationH);
            // The blur needs the second target because a blit should not read the texture it
            // writes. Each step's source is also set as a global just before its blit.
            cmd.Blit(m_DestinationColor, m_DestinationColorCopy, blurMaterial, 0);
            cmd.SetGlobalTexture(SSHSTex, m_DestinationColorCopy);
            cmd.Blit(m_DestinationColorCopy, m_DestinationColor, blurMaterial, 1);
            cmd.SetGlobalTexture(SSSSTex, m_DestinationColor);
        }
        context.ExecuteCommandBuffer(cmd);
        cmd.Clear();
        CommandBufferPool.Release(cmd);
    }

    /// <summary>Releases each target that was made.</summary>
    public void Dispose()
    {
        // The handles stay null until SetUp first runs, so disposing of a pass that was never set
        // up does nothing.
        m_DestinationColor?.Release();
        m_DestinationColorCopy?.Release();
        m_DestinationDepth?.Release();
    }
}
