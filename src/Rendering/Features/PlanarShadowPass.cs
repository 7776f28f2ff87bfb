/*
 * Draws flattened shadows with values copied out of PlanarShadowSettings when the pass is built.
 * PlanarShadow.Create makes the pass, then calls SetDetphState and SetStencilState for the
 * overrides that are switched on; both write into m_RenderStateBlock, which Execute hands to the
 * draw. Execute reads the public fields anew each time, so a change to one shows in the next run,
 * whereas a change to the settings needs another Create.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Rendering.Pipeline;

namespace Renders.Features;

/// <summary>
/// Sets the five planar-shadow globals and runs them on the context before drawing the visible objects'
/// planar-shadow pass, so the first frame already draws with its own values.
/// </summary>
public sealed class PlanarShadowPass : RenderPass
{
    private static readonly int PlanarShadowColor = Shader.PropertyToID("_PlanarShadowColor");
    private static readonly int PlanarShadowGroundHeight = Shader.PropertyToID("_PlanarShadowGroundHeight");
    private static readonly int PlanarShadowClipping = Shader.PropertyToID("_PlanarShadowClipping");
    private static readonly int PlanarShadowCutoff = Shader.PropertyToID("_PlanarShadowCutoff");
    private static readonly int PlanarShadowDirection = Shader.PropertyToID("_PlanarShadowDirection");

    /// <summary>
    /// Cannot be readonly, because Execute passes it by ref; the same holds for m_RenderStateBlock.
    /// </summary>
    internal FilteringSettings m_FilteringSettings;
    internal readonly ProfilingSampler m_ProfilingSampler;
    internal readonly List<ShaderTagId> m_ShaderTagIdList = [];
    public Color m_planarShadowColor = new(0, 0, 0, 1);
    public float m_planarShadowGroundHeight;
    public bool m_planarShadowClipping = true;
    public float m_panarShadowCutoff = 0.5f;
    public Vector4 m_planarShadowDirection = Vector4.One;
    internal RenderStateBlock m_RenderStateBlock;

    public PlanarShadowPass(PlanarShadow.PlanarShadowSettings settings, string? shaderTag, int layerMask)
    {
        profilingSampler = new ProfilingSampler(nameof(PlanarShadowPass));
        m_ProfilingSampler = new ProfilingSampler("PlanarShadow");
        renderPassEvent = settings.Event;
        m_planarShadowColor = settings.planarShadowColor;
        m_planarShadowGroundHeight = settings.planarShadowGroundHeight;
        m_planarShadowClipping = settings.planarShadowClipping;
        m_panarShadowCutoff = settings.panarShadowCutoff;
        m_planarShadowDirection = settings.planarShadowDirection;
        m_FilteringSettings = new FilteringSettings(RenderQueueRange.all, layerMask, uint.MaxValue);
        // A null tag selects the pipeline's standard tags in place of one named shader pass.
        if (shaderTag != null) m_ShaderTagIdList.Add(new ShaderTagId(shaderTag));
        else m_ShaderTagIdList.AddRange(PipelineTags.standard);
        // With an empty mask the shader's own depth and stencil states apply, until one of the
        // setters below adds its bit.
        m_RenderStateBlock = new RenderStateBlock(RenderStateMask.Nothing);
    }

    /// <summary>
    /// Adds the depth bit and leaves the stencil bit as it is, so the two setters can run in either
    /// order and both overrides hold.
    /// </summary>
    public void SetDetphState(bool writeEnabled, CompareFunction function) =>
        RenderStateOverride.Depth(ref m_RenderStateBlock, writeEnabled, function);

    /// <summary>
    /// The three operations cover a pixel that passes both tests, one that fails the stencil test,
    /// and one that passes stencil but fails depth.
    /// </summary>
    public void SetStencilState(int reference, CompareFunction compareFunction, StencilOp passOp, StencilOp failOp, StencilOp zFailOp) =>
        RenderStateOverride.Stencil(ref m_RenderStateBlock, reference, compareFunction, passOp, failOp, zFailOp);

    public override void Execute(RenderContext context, RenderingData renderingData)
    {
        var drawingSettings = CreateDrawingSettings(m_ShaderTagIdList, renderingData, renderingData.cameraData.defaultOpaqueSortFlags);
        var cmd = CommandBufferPool.Get();
        using (new ProfilingScope(cmd, m_ProfilingSampler))
        {
            cmd.SetGlobalColor(PlanarShadowColor, m_planarShadowColor);
            cmd.SetGlobalFloat(PlanarShadowGroundHeight, m_planarShadowGroundHeight);
            cmd.SetGlobalFloat(PlanarShadowClipping, m_planarShadowClipping ? 1.0f : 0.0f);
            cmd.SetGlobalFloat(PlanarShadowCutoff, m_panarShadowCutoff);
            cmd.SetGlobalVector(PlanarShadowDirection, m_planarShadowDirection);
            // DrawRenderers goes to the context and not through cmd, so globals left in the buffer
            // here would be set only after the draw.
            context.ExecuteCommandBuffer(cmd);
            cmd.Clear();
            context.DrawRenderers(renderingData.cullResults, ref drawingSettings, ref m_FilteringSettings, ref m_RenderStateBlock);
        }
        // By now cmd holds only the end marker that leaving the scope recorded, since the clear
        // above removed the globals.
        context.ExecuteCommandBuffer(cmd);
        cmd.Clear();
        CommandBufferPool.Release(cmd);
    }
}
