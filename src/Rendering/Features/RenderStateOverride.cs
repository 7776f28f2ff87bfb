using Engine.Rendering;
using Engine.Rendering.Pipeline;

namespace Renders.Features;

/// <summary>The depth and stencil overrides a feature's pass puts on its state block, each turned on in the block's mask.</summary>
internal static class RenderStateOverride
{
    public static void Depth(ref RenderStateBlock block, bool writeEnabled, CompareFunction function)
    {
        block.mask |= RenderStateMask.Depth;
        block.depthState = new DepthState(writeEnabled, function);
    }

    public static void Stencil(ref RenderStateBlock block, int reference, CompareFunction compareFunction, StencilOp passOp, StencilOp failOp, StencilOp zFailOp)
    {
        var stencil = StencilState.defaultValue;
        stencil.enabled = true;
        stencil.SetCompareFunction(compareFunction);
        stencil.SetPassOperation(passOp);
        stencil.SetFailOperation(failOp);
        stencil.SetZFailOperation(zFailOp);
        block.mask |= RenderStateMask.Stencil;
        block.stencilReference = reference;
        block.stencilState = stencil;
    }
}
