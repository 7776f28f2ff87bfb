using Engine.Rendering;

namespace Engine.UI;

/// <summary>Shows a texture as it is (a raw texture or a render texture such as a video target), tinted by its colour.</summary>
public sealed class RawImage : Graphic
{
    public Texture? texture;
}
