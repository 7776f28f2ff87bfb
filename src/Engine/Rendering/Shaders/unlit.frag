#version 330
in vec2 uv;
in vec3 positionWS;
uniform vec4 _BaseColor;
uniform sampler2D _BaseMap;
uniform vec4 _FogColor;
uniform vec4 _FogParams;
uniform vec3 _WorldSpaceCameraPos;
out vec4 fragColor;
void main()
{
    vec4 c = _BaseColor * texture(_BaseMap, uv);
#ifdef _FOG
    float distance = length(positionWS - _WorldSpaceCameraPos);
    c.rgb = mix(_FogColor.rgb, c.rgb, clamp((_FogParams.y - distance) / max(_FogParams.y - _FogParams.x, 0.0001), 0.0, 1.0));
#endif
    fragColor = c;
}
