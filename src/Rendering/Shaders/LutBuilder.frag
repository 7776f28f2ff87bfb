#version 330
// Bakes the grading table: L strips of L x L texels side by side, red across a strip, green up, blue by strip.
// With LUT_HDR the table holds log-encoded scene colours (see LutDecode) and ends with a tone-mapping curve;
// without it, display colours 0..1. Every step is the identity for the neutral values the pass sets.
uniform vec4 _Lut_Params;
uniform vec4 _ColorBalance;
uniform vec4 _ColorFilter;
uniform vec4 _ChannelMixerRed;
uniform vec4 _ChannelMixerGreen;
uniform vec4 _ChannelMixerBlue;
uniform vec4 _HueSatCon;
uniform vec4 _Lift;
uniform vec4 _Gamma;
uniform vec4 _Gain;
uniform vec4 _Shadows;
uniform vec4 _Midtones;
uniform vec4 _Highlights;
uniform vec4 _ShaHiLimits;
uniform vec4 _SplitShadows;
uniform vec4 _SplitHighlights;
uniform sampler2D _CurveMaster;
uniform sampler2D _CurveRed;
uniform sampler2D _CurveGreen;
uniform sampler2D _CurveBlue;
uniform sampler2D _CurveHueVsHue;
uniform sampler2D _CurveHueVsSat;
uniform sampler2D _CurveLumVsSat;
uniform sampler2D _CurveSatVsSat;
uniform float Tonemap_FilmSlope;
uniform float Tonemap_FilmToe;
uniform float Tonemap_FilmShoulder;
uniform float Tonemap_FilmBlackClip;
uniform float Tonemap_FilmWhiteClip;
out vec4 fragColor;

const vec3 LumaWeights = vec3(0.2126, 0.7152, 0.0722);
const float MidGrey = 0.18;

float Luma(vec3 c) { return dot(c, LumaWeights); }

// Curves are 128-texel rows; sampled between texel centres.
float Curve(sampler2D curve, float t) { return texture(curve, vec2(clamp(t, 0.0, 1.0) * (127.0 / 128.0) + 0.5 / 128.0, 0.5)).r; }

// Scene colours from 0 to about 256 in 14 stops; model shaders encode with log2(64 x + 1) / 14.
vec3 LutDecode(vec3 c) { return (exp2(c * 14.0) - 1.0) / 64.0; }

vec3 RgbToHsv(vec3 c)
{
    float mx = max(c.r, max(c.g, c.b));
    float mn = min(c.r, min(c.g, c.b));
    float d = mx - mn;
    float h = 0.0;
    if (d > 1e-5)
    {
        if (mx == c.r) h = (c.g - c.b) / d;
        else if (mx == c.g) h = 2.0 + (c.b - c.r) / d;
        else h = 4.0 + (c.r - c.g) / d;
        h = fract(h / 6.0 + 1.0);
    }
    return vec3(h, mx > 1e-5 ? d / mx : 0.0, mx);
}

vec3 HsvToRgb(vec3 c)
{
    vec3 k = clamp(abs(fract(c.x + vec3(0.0, 2.0 / 3.0, 1.0 / 3.0)) * 6.0 - 3.0) - 1.0, 0.0, 1.0);
    return c.z * mix(vec3(1.0), k, c.y);
}

vec3 SoftLight(vec3 a, vec3 b) { return (1.0 - 2.0 * b) * a * a + 2.0 * b * a; }

vec3 NeutralCurve(vec3 x)
{
    const float a = 0.22, b = 0.3, c = 0.1, d = 0.2, e = 0.01, f = 0.3, white = 5.3;
    vec3 y = ((x * (a * x + c * b) + d * e) / (x * (a * x + b) + d * f)) - e / f;
    float w = ((white * (a * white + c * b) + d * e) / (white * (a * white + b) + d * f)) - e / f;
    return clamp(y / w, 0.0, 1.0);
}

vec3 AcesCurve(vec3 x)
{
    x *= 0.6;
    return clamp((x * (2.51 * x + 0.03)) / (x * (2.43 * x + 0.59) + 0.14), 0.0, 1.0);
}

// Filmic curve in log10 space: a straight part of the given slope through mid grey, a toe that ends at
// -black clip and a shoulder that ends at 1 + white clip, blended smoothly between the two matches.
vec3 FilmCurve(vec3 x)
{
    float slope = Tonemap_FilmSlope, toe = Tonemap_FilmToe, shoulder = Tonemap_FilmShoulder;
    float black = Tonemap_FilmBlackClip, white = Tonemap_FilmWhiteClip;
    float toeScale = 1.0 + black - toe;
    float shoulderScale = 1.0 + white - shoulder;
    float inMatch = log(MidGrey) / log(10.0);
    float toeMatch;
    if (toe > 0.8)
        toeMatch = (1.0 - toe - MidGrey) / slope + inMatch;
    else
    {
        float bt = (MidGrey + black) / toeScale - 1.0;
        toeMatch = inMatch - 0.5 * log((1.0 + bt) / (1.0 - bt)) * (toeScale / slope);
    }
    float straightMatch = (1.0 - toe) / slope - toeMatch;
    float shoulderMatch = shoulder / slope - straightMatch;

    vec3 lc = log(max(x, vec3(1e-10))) / log(10.0);
    vec3 straight = slope * (lc + straightMatch);
    vec3 toeC = -black + (2.0 * toeScale) / (1.0 + exp((-2.0 * slope / toeScale) * (lc - toeMatch)));
    vec3 shoulderC = (1.0 + white) - (2.0 * shoulderScale) / (1.0 + exp((2.0 * slope / shoulderScale) * (lc - shoulderMatch)));
    toeC = mix(straight, toeC, vec3(lessThan(lc, vec3(toeMatch))));
    shoulderC = mix(straight, shoulderC, vec3(greaterThan(lc, vec3(shoulderMatch))));
    vec3 t = clamp((lc - toeMatch) / (shoulderMatch - toeMatch), 0.0, 1.0);
    if (shoulderMatch < toeMatch) t = 1.0 - t;
    t = (3.0 - 2.0 * t) * t * t;
    return clamp(mix(toeC, shoulderC, t), 0.0, 1.0);
}

void main()
{
    float size = _Lut_Params.x;
    vec2 texel = floor(gl_FragCoord.xy);
    float strip = floor((texel.x + 0.5) / size);
    vec3 c = vec3(texel.x - strip * size, texel.y, strip) * (_Lut_Params.w / size);
#ifdef LUT_HDR
    c = LutDecode(c);
#endif
    c *= _ColorBalance.rgb;
    c = MidGrey * pow(max(c, vec3(0.0)) / MidGrey, vec3(_HueSatCon.z));
    c *= _ColorFilter.rgb;
    c = max(vec3(dot(c, _ChannelMixerRed.rgb), dot(c, _ChannelMixerGreen.rgb), dot(c, _ChannelMixerBlue.rgb)), vec3(0.0));

    float luma = Luma(c);
    float sw = 1.0 - smoothstep(_ShaHiLimits.x, _ShaHiLimits.y, luma);
    float hw = smoothstep(_ShaHiLimits.z, _ShaHiLimits.w, luma);
    c = c * (_Shadows.rgb * sw + _Midtones.rgb * (1.0 - sw - hw) + _Highlights.rgb * hw);

    c = pow(max(c * _Gain.rgb + _Lift.rgb, vec3(0.0)), 1.0 / max(_Gamma.rgb, vec3(1e-4)));

    float t = clamp(Luma(c) + _SplitShadows.w, 0.0, 1.0);
    c = SoftLight(c, mix(vec3(0.5), _SplitShadows.rgb, 1.0 - t));
    c = SoftLight(c, mix(vec3(0.5), _SplitHighlights.rgb, t));

    vec3 hsv = RgbToHsv(c);
    float sat = 4.0 * Curve(_CurveHueVsSat, hsv.x) * Curve(_CurveSatVsSat, hsv.y) * 2.0 * Curve(_CurveLumVsSat, Luma(c));
    hsv.x = fract(hsv.x + Curve(_CurveHueVsHue, hsv.x) - 0.5 + _HueSatCon.x + 1.0);
    c = HsvToRgb(hsv);
    luma = Luma(c);
    c = max(luma + sat * _HueSatCon.y * (c - luma), vec3(0.0));

#ifdef LUT_HDR
#if defined(_CUSTOM_TONEMAP_NEUTRAL) || defined(_TONEMAP_NEUTRAL)
    c = NeutralCurve(c);
#elif defined(_CUSTOM_TONEMAP_ACES)
    c = AcesCurve(c);
#elif defined(_CUSTOM_TONEMAP_UNREAL)
    c = FilmCurve(c);
#endif
#endif

    vec3 u = clamp(c, 0.0, 1.0);
    u = vec3(Curve(_CurveMaster, u.r), Curve(_CurveMaster, u.g), Curve(_CurveMaster, u.b));
    u = vec3(Curve(_CurveRed, u.r), Curve(_CurveGreen, u.g), Curve(_CurveBlue, u.b));
#ifdef LUT_HDR
    // Untone-mapped scene colours above 1 pass the (display-range) curves unchanged.
    c = mix(u, c, vec3(greaterThan(c, vec3(1.0))));
#else
    c = u;
#endif
    fragColor = vec4(c, 1.0);
}
