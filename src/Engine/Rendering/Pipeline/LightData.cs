namespace Engine.Rendering.Pipeline;

/// <summary>The lights of a camera's frame: the visible ones and which is the main light (-1: none).</summary>
public sealed class LightData
{
    public int mainLightIndex { get; internal set; } = -1;
    public IReadOnlyList<VisibleLight> visibleLights { get; internal set; } = [];
}
