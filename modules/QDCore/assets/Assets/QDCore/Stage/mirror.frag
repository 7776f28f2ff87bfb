#version 330
// A lit floor that mixes in the planar reflection where the camera has one ("_REF_CAMERA_ON"): the reflection
// was drawn with this camera's projection, so it is read at this fragment's own screen position.
in vec3 positionWS;
in vec3 normalWS;
uniform vec4 _BaseColor;
uniform float _Reflectivity;
uniform vec4 _MainLightPosition;
uniform vec4 _MainLightColor;
uniform vec4 _AmbientColor;
uniform vec4 _ScreenParams;
#ifdef _REF_CAMERA_ON
uniform sampler2D _PlanarReflectionTexture;
#endif
#if defined(_MAIN_LIGHT_SHADOWS) || defined(_MAIN_LIGHT_SHADOWS_SCREEN)
uniform sampler2DShadow _MainLightShadowmapTexture;
uniform mat4 _MainLightWorldToShadow;
uniform vec4 _MainLightShadowParams;
uniform vec4 _MainLightShadowmapSize;
#endif
out vec4 fragColor;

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

void main()
{
    vec3 n = normalize(normalWS);
    vec3 l = normalize(_MainLightPosition.xyz);
    vec3 lit = _BaseColor.rgb * (_AmbientColor.rgb + _MainLightColor.rgb * max(dot(n, l), 0.0) * Shadow(n));
#ifdef _REF_CAMERA_ON
    // The reflection is drawn at a fraction of the screen's size: four bilinear reads half a texel apart (a tent over
    // 3x3 texels) keep its stair-stepped edges from showing. Where nothing was reflected (alpha 0) the floor shows itself.
    vec2 uv = gl_FragCoord.xy / _ScreenParams.xy;
    vec2 h = 0.5 / vec2(textureSize(_PlanarReflectionTexture, 0));
    vec4 reflection = 0.25 * (texture(_PlanarReflectionTexture, uv + vec2(-h.x, -h.y)) + texture(_PlanarReflectionTexture, uv + vec2(h.x, -h.y))
        + texture(_PlanarReflectionTexture, uv + vec2(-h.x, h.y)) + texture(_PlanarReflectionTexture, uv + h));
    lit = mix(lit, reflection.rgb / max(reflection.a, 1e-4), _Reflectivity * clamp(reflection.a, 0.0, 1.0));
#endif
    fragColor = vec4(lit, 1.0);
}
