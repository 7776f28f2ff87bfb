namespace Engine.Rendering.Pipeline;

/// <summary>Render state that overrides the shader passes' own for one renderer draw; <see cref="mask"/> says which parts count.</summary>
public struct RenderStateBlock(RenderStateMask mask)
{
    public RenderStateMask mask = mask;
    public DepthState depthState = DepthState.defaultValue;
    public StencilState stencilState = StencilState.defaultValue;
    public int stencilReference;
    /// <summary>Faces not drawn, when <see cref="RenderStateMask.Raster"/> is set.</summary>
    public CullMode cullMode = CullMode.Back;
}
