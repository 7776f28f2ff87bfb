namespace Engine.Rendering;

/// <summary>Kinds of light; the pipeline lights surfaces with its main (directional) light.</summary>
public enum LightType
{
    Directional,
    Point,
    Spot,
}
