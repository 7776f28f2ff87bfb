using Engine.Rendering;

namespace Engine.UI;

/// <summary>A filled rectangle in its colour, or a texture tinted by it.</summary>
public sealed class Image : Graphic
{
    public Texture? texture;
}
