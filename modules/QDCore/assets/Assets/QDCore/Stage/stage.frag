#version 330
in vec3 positionWS;
in vec3 normalWS;
in vec4 colour;
uniform vec4 _BaseColor;
uniform vec4 _RimColor;
uniform float _RimPower;
uniform vec4 _MainLightPosition;
uniform vec4 _MainLightColor;
uniform vec4 _AmbientColor;
uniform vec3 _WorldSpaceCameraPos;
#if defined(_MAIN_LIGHT_SHADOWS) || defined(_MAIN_LIGHT_SHADOWS_SCREEN)
uniform sampler2DShadow _MainLightShadowmapTexture;
uniform mat4 _MainLightWorldToShadow;
uniform vec4 _MainLightShadowParams;
uniform vec4 _MainLightShadowmapSize;
#endif
// The high-quality shadow map, used while its strength (x) is above zero.
uniform vec4 _HighQualityShadowParams;
uniform sampler2DShadow _HighQualityShadowMap;
uniform mat4 _HighQualityWorldToShadow;
#ifdef _SSSSHADOW
// The blurred subsurface mask: red the softened light term, green 0 where a masked model is.
uniform sampler2D _SSSSTex;
uniform vec4 _ScreenParams;
uniform vec4 _ScatterColor;
#endif
#ifdef _CUSTOM_HDR_GRADING
uniform sampler2D _ModelToneMappingLUTMap;
uniform vec4 _LutParams;
#endif
out vec4 fragColor;

#ifdef _CUSTOM_HDR_GRADING
// The model LUT: log-encoded scene colour in, graded display colour out. _LutParams: (1 / width, 1 / height,
// size - 1, strength); blue picks the strip, blended between two neighbouring strips.
vec3 ApplyModelLut(vec3 c)
{
    vec3 uvw = clamp(log2(64.0 * max(c, vec3(0.0)) + 1.0) / 14.0, 0.0, 1.0);
    uvw.z *= _LutParams.z;
    float strip = floor(uvw.z);
    vec2 uv = uvw.xy * _LutParams.z * _LutParams.xy + _LutParams.xy * 0.5;
    uv.x += strip * _LutParams.y;
    vec3 a = texture(_ModelToneMappingLUTMap, uv).rgb;
    vec3 b = texture(_ModelToneMappingLUTMap, uv + vec2(_LutParams.y, 0.0)).rgb;
    return mix(a, b, uvw.z - strip);
}
#endif

float Shadow(vec3 n)
{
#if defined(_MAIN_LIGHT_SHADOWS) || defined(_MAIN_LIGHT_SHADOWS_SCREEN)
    vec4 c = _MainLightWorldToShadow * vec4(positionWS + n * 0.03, 1.0);
    if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 1.0;
    float lit = 0.0;
    for (int x = -1; x <= 1; x++)
        for (int y = -1; y <= 1; y++)
            lit += texture(_MainLightShadowmapTexture, vec3(c.xy + vec2(x, y) * _MainLightShadowmapSize.xy, c.z - 0.002));
    return mix(1.0, lit / 9.0, _MainLightShadowParams.x);
#else
    return 1.0;
#endif
}

float HighQualityShadow(vec3 n)
{
    if (_HighQualityShadowParams.x <= 0.0) return 1.0;
    vec4 c = _HighQualityWorldToShadow * vec4(positionWS + n * 0.02, 1.0);
    if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 1.0;
    return mix(1.0, texture(_HighQualityShadowMap, vec3(c.xy, c.z - 0.001)), _HighQualityShadowParams.x);
}

void main()
{
    vec3 n = normalize(normalWS);
    vec3 l = normalize(_MainLightPosition.xyz);
    vec3 v = normalize(_WorldSpaceCameraPos - positionWS);
    vec3 albedo = _BaseColor.rgb * colour.rgb;
    float diffuse = max(dot(n, l), 0.0) * Shadow(n) * HighQualityShadow(n);
    vec3 scatter = vec3(0.0);
#ifdef _SSSSHADOW
    // Where the mask covers the model its blurred term replaces the hard one, with a warm band where light turns to shadow.
    vec4 mask = texture(_SSSSTex, gl_FragCoord.xy / _ScreenParams.xy);
    float cover = 1.0 - mask.g;
    diffuse = mix(diffuse, mask.r, cover);
    scatter = _ScatterColor.rgb * (diffuse * (1.0 - diffuse)) * cover;
#endif
    float rim = pow(1.0 - max(dot(n, v), 0.0), _RimPower);
    vec3 shaded = albedo * (_AmbientColor.rgb + _MainLightColor.rgb * (diffuse + scatter)) + _RimColor.rgb * rim;
#ifdef _CUSTOM_HDR_GRADING
    shaded = mix(shaded, ApplyModelLut(shaded), clamp(_LutParams.w, 0.0, 1.0));
#endif
    fragColor = vec4(shaded, 1.0);
}
