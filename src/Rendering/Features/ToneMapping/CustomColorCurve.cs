/*
 * Supplies the curve textures that the LUT builder material samples. The master and channel curves
 * are straight ramps, while the hue and saturation curves have no keys and rest on the constant
 * 0.5.
 */
using System.Numerics;
using Engine.Rendering;

namespace Renders.Features.ToneMapping;

/// <summary>The eight grading curves of the model LUT, all at their identity shape; nothing changes them.</summary>
public sealed class CustomColorCurve
{
    private static readonly Vector2 UnitBounds = new(0f, 1f);

    public readonly TextureCurve master = Ramp();
    public readonly TextureCurve red = Ramp();
    public readonly TextureCurve green = Ramp();
    public readonly TextureCurve blue = Ramp();
    public readonly TextureCurve hueVsHue = new([], 0.5f, true, UnitBounds);
    public readonly TextureCurve hueVsSat = new([], 0.5f, true, UnitBounds);
    public readonly TextureCurve satVsSat = new([], 0.5f, false, UnitBounds);
    public readonly TextureCurve lumVsSat = new([], 0.5f, false, UnitBounds);

    /// <summary>
    /// Both tangents are 1, so the two keys join in a straight line and 0.25 maps to 0.25.
    /// </summary>
    private static TextureCurve Ramp() =>
        new([new Keyframe(0f, 0f, 1f, 1f), new Keyframe(1f, 1f, 1f, 1f)], 0f, false, UnitBounds);
}
