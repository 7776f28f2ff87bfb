namespace Engine.Rendering;

/// <summary>Render queue numbers: lower draws earlier; up to 2500 counts as opaque.</summary>
public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    public const int GeometryLast = 2500;
    public const int Transparent = 3000;
    public const int Overlay = 4000;
}
