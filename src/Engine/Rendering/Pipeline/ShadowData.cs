namespace Engine.Rendering.Pipeline;

/// <summary>The main light's shadows for a camera's frame.</summary>
public sealed class ShadowData
{
    /// <summary>True when the asset allows main-light shadows, the camera draws shadows and the main light casts them.</summary>
    public bool supportsMainLightShadows { get; internal set; }
    public int mainLightShadowmapWidth { get; internal set; }
    public int mainLightShadowmapHeight { get; internal set; }
}
