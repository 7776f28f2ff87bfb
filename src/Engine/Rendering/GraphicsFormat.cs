namespace Engine.Rendering;

/// <summary>Colour formats of render textures. Which ones the GPU takes is asked of <see cref="GraphicsDevice"/>.</summary>
public enum GraphicsFormat
{
    /// <summary>No colour: a depth or shadow map only.</summary>
    None = 0,
    R8G8B8A8_UNorm,
    /// <summary>8 bits per channel, stored in sRGB and read back linear.</summary>
    R8G8B8A8_SRGB,
    R16G16B16A16_SFloat,
    B10G11R11_UFloatPack32,
}
