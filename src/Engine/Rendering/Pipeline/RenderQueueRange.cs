namespace Engine.Rendering.Pipeline;

/// <summary>Render queues from <see cref="lowerBound"/> to <see cref="upperBound"/>, both included.</summary>
public readonly record struct RenderQueueRange(int lowerBound, int upperBound)
{
    public static RenderQueueRange all => new(0, 5000);
    public static RenderQueueRange opaque => new(0, RenderQueue.GeometryLast);
    public static RenderQueueRange transparent => new(RenderQueue.GeometryLast + 1, 5000);

    public bool Contains(int queue) => queue >= lowerBound && queue <= upperBound;
}
