namespace Engine.Rendering;

/// <summary>
/// The fixed-function state a shader pass draws with: blending, depth writes and test, culling and stencil.
/// Each number may come from a material property.
/// </summary>
public sealed class PassRenderState
{
    public ShaderStateValue srcBlend { get; init; } = new((float)BlendFactor.One);
    public ShaderStateValue dstBlend { get; init; } = new((float)BlendFactor.Zero);
    public ShaderStateValue zWrite { get; init; } = new(1);
    public ShaderStateValue zTest { get; init; } = new((float)CompareFunction.LessEqual);
    public ShaderStateValue cull { get; init; } = new((float)CullMode.Back);
    /// <summary>Colour channels written: bits r 8, g 4, b 2, a 1; 0 writes depth only.</summary>
    public ShaderStateValue colorMask { get; init; } = new(15);
    public bool stencilEnabled { get; init; }
    public ShaderStateValue stencilRef { get; init; } = new(0);
    public ShaderStateValue stencilReadMask { get; init; } = new(255);
    public ShaderStateValue stencilWriteMask { get; init; } = new(255);
    public ShaderStateValue stencilCompare { get; init; } = new((float)CompareFunction.Always);
    public ShaderStateValue stencilPass { get; init; } = new((float)StencilOp.Keep);
    public ShaderStateValue stencilFail { get; init; } = new((float)StencilOp.Keep);
    public ShaderStateValue stencilZFail { get; init; } = new((float)StencilOp.Keep);

    public static PassRenderState Default { get; } = new();
}
