/*
 * Values are single bits, so DepthStencil is 2 | 4 = 6.
 */
namespace Engine.Rendering.Pipeline;

/// <summary>What a clear touches.</summary>
[Flags]
public enum ClearFlag
{
    None = 0,
    Color = 1,
    Depth = 2,
    Stencil = 4,
    DepthStencil = Depth | Stencil,
    All = Color | Depth | Stencil,
}
