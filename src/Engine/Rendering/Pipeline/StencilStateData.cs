namespace Engine.Rendering.Pipeline;

/// <summary>A stored stencil override, as pipeline assets keep it in feature settings: off until <see cref="overrideStencilState"/> is set.</summary>
public sealed class StencilStateData
{
    public bool overrideStencilState;
    public int stencilReference;
    public CompareFunction stencilCompareFunction = CompareFunction.Always;
    public StencilOp passOperation = StencilOp.Keep;
    public StencilOp failOperation = StencilOp.Keep;
    public StencilOp zFailOperation = StencilOp.Keep;
}
