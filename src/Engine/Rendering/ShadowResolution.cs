/*
 * Ranks shadow-map quality from 0, lowest, to 3, highest.
 */
namespace Engine.Rendering;

/// <summary>Shadow-map quality levels.</summary>
public enum ShadowResolution
{
    Low = 0,
    Medium = 1,
    High = 2,
    VeryHigh = 3,
}
