#version 330
// The subsurface mask: red is the main light's wrapped diffuse term times its shadow, green 0 marks the model
// (the cleared target is white: lit, no model).
in vec3 positionWS;
in vec3 normalWS;
uniform vec4 _MainLightPosition;
#ifdef _MAIN_LIGHT_SHADOWS
uniform sampler2DShadow _MainLightShadowmapTexture;
uniform mat4 _MainLightWorldToShadow;
uniform vec4 _MainLightShadowParams;
#endif
out vec4 fragColor;
void main()
{
    vec3 n = normalize(normalWS);
    float wrapped = clamp((dot(n, normalize(_MainLightPosition.xyz)) + 0.3) / 1.3, 0.0, 1.0);
    float shadow = 1.0;
#ifdef _MAIN_LIGHT_SHADOWS
    vec4 c = _MainLightWorldToShadow * vec4(positionWS + n * 0.03, 1.0);
    if (c.x > 0.0 && c.x < 1.0 && c.y > 0.0 && c.y < 1.0 && c.z < 1.0)
        shadow = mix(1.0, texture(_MainLightShadowmapTexture, vec3(c.xy, c.z - 0.002)), _MainLightShadowParams.x);
#endif
    fragColor = vec4(wrapped * shadow, 0.0, 1.0, 1.0);
}
