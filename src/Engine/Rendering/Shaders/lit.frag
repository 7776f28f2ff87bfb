#version 330
in vec3 positionWS;
in vec3 normalWS;
in vec2 uv;
uniform vec4 _BaseColor;
uniform sampler2D _BaseMap;
uniform vec4 _MainLightPosition;
uniform vec4 _MainLightColor;
uniform vec4 _AmbientColor;
uniform vec4 _FogColor;
uniform vec4 _FogParams;
uniform vec3 _WorldSpaceCameraPos;
#if defined(_MAIN_LIGHT_SHADOWS) || defined(_MAIN_LIGHT_SHADOWS_SCREEN)
uniform sampler2DShadow _MainLightShadowmapTexture;
uniform mat4 _MainLightWorldToShadow;
uniform vec4 _MainLightShadowParams;
uniform vec4 _MainLightShadowmapSize;
#endif
out vec4 fragColor;

float MainLightShadow(vec3 n, vec3 l)
{
#if defined(_MAIN_LIGHT_SHADOWS) || defined(_MAIN_LIGHT_SHADOWS_SCREEN)
    vec4 coord = _MainLightWorldToShadow * vec4(positionWS + n * 0.02, 1.0);
    coord.xyz /= coord.w;
    if (coord.x <= 0.0 || coord.x >= 1.0 || coord.y <= 0.0 || coord.y >= 1.0 || coord.z >= 1.0) return 1.0;
    float bias = max(0.0015 * (1.0 - dot(n, l)), 0.0005);
    float lit = 0.0;
    for (int x = -1; x <= 1; x++)
        for (int y = -1; y <= 1; y++)
            lit += texture(_MainLightShadowmapTexture, vec3(coord.xy + vec2(x, y) * _MainLightShadowmapSize.xy, coord.z - bias));
    lit /= 9.0;
    return mix(1.0, lit, _MainLightShadowParams.x);
#else
    return 1.0;
#endif
}

void main()
{
    vec4 base = _BaseColor * texture(_BaseMap, uv);
    vec3 n = normalize(normalWS);
    if (!gl_FrontFacing) n = -n;
    vec3 l = normalize(_MainLightPosition.xyz);
    float diffuse = max(dot(n, l), 0.0) * MainLightShadow(n, l);
    vec3 colour = base.rgb * (_AmbientColor.rgb + _MainLightColor.rgb * diffuse);
#ifdef _FOG
    float distance = length(positionWS - _WorldSpaceCameraPos);
    float fog = clamp((_FogParams.y - distance) / max(_FogParams.y - _FogParams.x, 0.0001), 0.0, 1.0);
    colour = mix(_FogColor.rgb, colour, fog);
#endif
    fragColor = vec4(colour, base.a);
}
