namespace Engine.Rendering.Pipeline;

/// <summary>Which of the culled renderers a draw takes: render queue range, scene layers and rendering layers.</summary>
public struct FilteringSettings(RenderQueueRange? renderQueueRange = null, int layerMask = -1, uint renderingLayerMask = uint.MaxValue)
{
    public RenderQueueRange renderQueueRange = renderQueueRange ?? RenderQueueRange.all;
    public int layerMask = layerMask;
    public uint renderingLayerMask = renderingLayerMask;
    public bool excludeMotionVectorObjects;

    public static FilteringSettings defaultValue => new(RenderQueueRange.all);
}
