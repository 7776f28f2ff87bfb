/*
 * Computes the expected grading table texel by texel, so a test can compare it with the one the
 * shader made. Build walks the flat strip and calls Texel, which turns a position into a colour
 * and runs it through the grading steps in a fixed order, from colour balance to tone mapping and
 * the final curves. The steps are not interchangeable, since later ones work on the luma and hue
 * left by earlier ones. Vectors, floats, curves and keywords are read from the material during
 * Build, so the material must be fully set up first. The hdr flag decides whether the input is
 * decoded from a log scale and whether tone mapping runs.
 */
using System.Numerics;
using Engine.Rendering;
using Renders.Features.ToneMapping;

namespace Rendering.Tests.Features.ToneMapping;

/// <summary>
/// The grading table worked out on the CPU, step for step as the LUT builder shader does it, from the builder
/// material's properties and keywords: what the GPU's table is compared against.
/// </summary>
internal sealed class LutReference(Material m, bool hdr)
{
    /// <summary>
    /// The fixed point of the contrast step, where any exponent returns 0.18 unchanged, and also
    /// the anchor of the film curve.
    /// </summary>
    private const float MidGrey = 0.18f;
    /// <summary>
    /// The weights add up to 1, so the luma of a grey is the grey value itself.
    /// </summary>
    private static readonly Vector3 LumaWeights = new(0.2126f, 0.7152f, 0.0722f);

    /// <summary>
    /// Drops W. Steps that need the fourth component, such as the split toning balance, read the
    /// whole vector themselves.
    /// </summary>
    private Vector3 V(string name) { var v = m.GetVector(name); return new Vector3(v.X, v.Y, v.Z); }

    /// <summary>RGB per texel, rows bottom first, L × L wide and L high.</summary>
    public Vector3[] Build()
    {
        var p = m.GetVector("_Lut_Params");
        var size = (int)p.X;
        var table = new Vector3[size * size * size];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size * size; x++)
                table[y * size * size + x] = Texel(x, y, p);
        return table;
    }

    private Vector3 Texel(int x, int y, Vector4 p)
    {
        var size = p.X;
        // The half texel keeps the floor away from the strip border: at size 32, x = 31 gives 0.98
        // and strip 0, while x = 32 gives 1.02 and strip 1.
        var strip = MathF.Floor((x + 0.5f) / size);
        // Red runs along a strip, green up the rows and blue from strip to strip. W is size /
        // (size - 1), so dividing it by size gives a step of 1 / 31 at size 32 and the last index
        // reaches exactly 1.
        var c = new Vector3(x - strip * size, y, strip) * (p.W / size);
        // Undoes the log encoding of the table's axes: 0 stays 0 and 1 becomes (16384 - 1) / 64,
        // about 256.
        if (hdr) c = Map(c, v => (MathF.Pow(2f, v * 14f) - 1f) / 64f);
        c *= V("_ColorBalance");
        var con = m.GetVector("_HueSatCon").Z;
        // A power around mid grey: at contrast 1.1 an input of 0.36 becomes about 0.386. Negative
        // values are cut first because a fractional power of them would be NaN.
        c = Map(c, v => MidGrey * MathF.Pow(MathF.Max(v, 0f) / MidGrey, con));
        c *= V("_ColorFilter");
        c = Vector3.Max(new Vector3(Vector3.Dot(c, V("_ChannelMixerRed")), Vector3.Dot(c, V("_ChannelMixerGreen")), Vector3.Dot(c, V("_ChannelMixerBlue"))), Vector3.Zero);

        var limits = m.GetVector("_ShaHiLimits");
        var luma = Luma(c);
        // Midtones take what the other two weights leave, so the three add up to 1. With limits 0,
        // 0.3, 0.55 and 1, a luma of 0.15 is half shadows and half midtones, and 0.4 is midtones
        // only.
        var sw = 1f - SmoothStep(limits.X, limits.Y, luma);
        var hw = SmoothStep(limits.Z, limits.W, luma);
        c *= V("_Shadows") * sw + V("_Midtones") * (1f - sw - hw) + V("_Highlights") * hw;

        // The floor prevents a division by zero in the exponent, and the clamp on the next line
        // keeps negative bases out of Pow.
        var gamma = Vector3.Max(V("_Gamma"), new Vector3(1e-4f));
        var lifted = Vector3.Max(c * V("_Gain") + V("_Lift"), Vector3.Zero);
        c = new Vector3(MathF.Pow(lifted.X, 1f / gamma.X), MathF.Pow(lifted.Y, 1f / gamma.Y), MathF.Pow(lifted.Z, 1f / gamma.Z));

        var split = m.GetVector("_SplitShadows");
        // W shifts the balance. At t = 0 only the shadow tint acts and at t = 1 only the highlight
        // tint, because the other one is lerped to 0.5, which SoftLight leaves without effect.
        var t = Math.Clamp(Luma(c) + split.W, 0f, 1f);
        c = SoftLight(c, Vector3.Lerp(new Vector3(0.5f), V("_SplitShadows"), 1f - t));
        c = SoftLight(c, Vector3.Lerp(new Vector3(0.5f), V("_SplitHighlights"), t));

        var hsv = RgbToHsv(c);
        // The factors 4 and 2 cancel the neutral curve height: four samples of 0.5 multiply out to
        // 1. The samples are taken before the hue is shifted.
        var sat = 4f * Curve("_CurveHueVsSat", hsv.X) * Curve("_CurveSatVsSat", hsv.Y) * 2f * Curve("_CurveLumVsSat", Luma(c));
        hsv.X = Fract(hsv.X + Curve("_CurveHueVsHue", hsv.X) - 0.5f + m.GetVector("_HueSatCon").X + 1f);
        c = HsvToRgb(hsv);
        // Shifting the hue changes the luma, so it is measured again before it serves as the
        // centre of the saturation change.
        luma = Luma(c);
        c = Vector3.Max(new Vector3(luma) + sat * m.GetVector("_HueSatCon").Y * (c - new Vector3(luma)), Vector3.Zero);

        if (hdr)
        {
            if (m.IsKeywordEnabled("_CUSTOM_TONEMAP_NEUTRAL") || m.IsKeywordEnabled("_TONEMAP_NEUTRAL")) c = Map(c, Neutral);
            else if (m.IsKeywordEnabled("_CUSTOM_TONEMAP_ACES")) c = Map(c, Aces);
            else if (m.IsKeywordEnabled("_CUSTOM_TONEMAP_UNREAL")) c = Map(c, Film);
        }

        // The curves cover only 0 to 1, so they work on a clamped copy. In HDR a channel above 1,
        // say 1.5, skips them and returns unchanged.
        var u = Vector3.Clamp(c, Vector3.Zero, Vector3.One);
        u = Map(u, v => Curve("_CurveMaster", v));
        u = new Vector3(Curve("_CurveRed", u.X), Curve("_CurveGreen", u.Y), Curve("_CurveBlue", u.Z));
        return hdr ? new Vector3(c.X > 1f ? c.X : u.X, c.Y > 1f ? c.Y : u.Y, c.Z > 1f ? c.Z : u.Z) : u;
    }

    /// <summary>
    /// Reads the first byte of each four-byte pixel and interpolates. The index stops at the second
    /// last pixel, so t = 1 blends fully to the last one without reading past the end.
    /// </summary>
    private float Curve(string name, float t)
    {
        var pixels = ((RawTexture)m.GetTexture(name)!).pixels;
        var at = Math.Clamp(t, 0f, 1f) * (TextureCurve.Resolution - 1);
        var i = Math.Min((int)at, TextureCurve.Resolution - 2);
        return float.Lerp(pixels[i * 4] / 255f, pixels[(i + 1) * 4] / 255f, at - i);
    }

    /// <summary>
    /// The subtracted e / f makes H(0) zero, and dividing by H(white) maps an input of 5.3 to 1.
    /// </summary>
    private static float Neutral(float x)
    {
        const float a = 0.22f, b = 0.3f, c = 0.1f, d = 0.2f, e = 0.01f, f = 0.3f, white = 5.3f;
        static float H(float v) => ((v * (a * v + c * b) + d * e) / (v * (a * v + b) + d * f)) - e / f;
        return Math.Clamp(H(x) / H(white), 0f, 1f);
    }

    /// <summary>
    /// An input of 1 gives about 0.67. The fraction tends to 2.51 / 2.43, slightly above 1, so the
    /// clamp is needed at the top.
    /// </summary>
    private static float Aces(float x)
    {
        x *= 0.6f;
        return Math.Clamp(x * (2.51f * x + 0.03f) / (x * (2.43f * x + 0.59f) + 0.14f), 0f, 1f);
    }

    /// <summary>
    /// Joins a toe, a straight line and a shoulder over log10 of the input. The line has the value
    /// 1 - toe at toeMatch and shoulder at shoulderMatch, and both curved ends meet it there.
    /// </summary>
    private float Film(float x)
    {
        float slope = m.GetFloat("Tonemap_FilmSlope"), toe = m.GetFloat("Tonemap_FilmToe"), shoulder = m.GetFloat("Tonemap_FilmShoulder");
        float black = m.GetFloat("Tonemap_FilmBlackClip"), white = m.GetFloat("Tonemap_FilmWhiteClip");
        var toeScale = 1f + black - toe;
        var shoulderScale = 1f + white - shoulder;
        var inMatch = MathF.Log10(MidGrey);
        float toeMatch;
        // Both branches place the toe so that mid grey maps to itself. With slope 1, toe 0.322 and
        // no black clip, toeMatch is about -0.108 and an input of 0.18 returns 0.18.
        if (toe > 0.8f) toeMatch = (1f - toe - MidGrey) / slope + inMatch;
        else
        {
            var bt = (MidGrey + black) / toeScale - 1f;
            toeMatch = inMatch - 0.5f * MathF.Log((1f + bt) / (1f - bt)) * (toeScale / slope);
        }
        var straightMatch = (1f - toe) / slope - toeMatch;
        var shoulderMatch = shoulder / slope - straightMatch;

        // The floor keeps the logarithm finite, so black enters as -10.
        var lc = MathF.Log10(MathF.Max(x, 1e-10f));
        var straight = slope * (lc + straightMatch);
        var toeC = lc < toeMatch ? -black + 2f * toeScale / (1f + MathF.Exp(-2f * slope / toeScale * (lc - toeMatch))) : straight;
        var shoulderC = lc > shoulderMatch ? 1f + white - 2f * shoulderScale / (1f + MathF.Exp(2f * slope / shoulderScale * (lc - shoulderMatch))) : straight;
        var t = Math.Clamp((lc - toeMatch) / (shoulderMatch - toeMatch), 0f, 1f);
        if (shoulderMatch < toeMatch) t = 1f - t;
        t = (3f - 2f * t) * t * t;
        return Math.Clamp(float.Lerp(toeC, shoulderC, t), 0f, 1f);
    }

    /// <summary>
    /// Hue is counted in sixths of the circle, so pure green gives 2 / 6. Adding 1 before Fract
    /// wraps negative hues: (1, 0, 0.5) gives 0.917. Greys get hue 0 and near-blacks saturation 0,
    /// which avoids dividing by almost nothing.
    /// </summary>
    private static Vector3 RgbToHsv(Vector3 c)
    {
        var mx = MathF.Max(c.X, MathF.Max(c.Y, c.Z));
        var mn = MathF.Min(c.X, MathF.Min(c.Y, c.Z));
        var d = mx - mn;
        var h = 0f;
        if (d > 1e-5f)
        {
            h = mx == c.X ? (c.Y - c.Z) / d : mx == c.Y ? 2f + (c.Z - c.X) / d : 4f + (c.X - c.Y) / d;
            h = Fract(h / 6f + 1f);
        }
        return new Vector3(h, mx > 1e-5f ? d / mx : 0f, mx);
    }

    private static Vector3 HsvToRgb(Vector3 c)
    {
        static float K(float h, float o) => Math.Clamp(MathF.Abs(Fract(h + o) * 6f - 3f) - 1f, 0f, 1f);
        var k = new Vector3(K(c.X, 0f), K(c.X, 2f / 3f), K(c.X, 1f / 3f));
        return c.Z * Vector3.Lerp(Vector3.One, k, c.Y);
    }

    /// <summary>
    /// A b of 0.5 returns a unchanged; 0.6 lifts an a of 0.5 to 0.55.
    /// </summary>
    private static Vector3 SoftLight(Vector3 a, Vector3 b) => (Vector3.One - 2f * b) * a * a + 2f * b * a;
    private static float Luma(Vector3 c) => Vector3.Dot(c, LumaWeights);
    private static float Fract(float v) => v - MathF.Floor(v);
    private static Vector3 Map(Vector3 c, Func<float, float> f) => new(f(c.X), f(c.Y), f(c.Z));

    /// <summary>
    /// The edges must differ, since their distance is the divisor.
    /// </summary>
    private static float SmoothStep(float e0, float e1, float x)
    {
        var t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
