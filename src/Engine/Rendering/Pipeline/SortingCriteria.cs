namespace Engine.Rendering.Pipeline;

/// <summary>How draws are ordered; flags combine (transparent objects: 23, opaque objects: 59).</summary>
[Flags]
public enum SortingCriteria
{
    None = 0,
    SortingLayer = 1,
    RenderQueue = 2,
    BackToFront = 4,
    QuantizedFrontToBack = 8,
    OptimizeStateChanges = 16,
    CanvasOrder = 32,
    CommonTransparent = SortingLayer | RenderQueue | BackToFront | OptimizeStateChanges,
    CommonOpaque = SortingLayer | RenderQueue | QuantizedFrontToBack | OptimizeStateChanges | CanvasOrder,
}
