#version 330
in vec3 positionWS;
in vec3 normalWS;
in vec2 uv;
uniform vec4 _BaseColor;
uniform sampler2D _BaseMap;
uniform vec4 _MainLightPosition;
uniform vec4 _MainLightColor;
uniform vec4 _AmbientColor;
out vec4 fragColor;
void main()
{
    vec4 base = _BaseColor * texture(_BaseMap, uv);
    vec3 n = normalize(normalWS);
    float diffuse = max(dot(n, normalize(_MainLightPosition.xyz)), 0.0);
    fragColor = vec4(base.rgb * (_AmbientColor.rgb + _MainLightColor.rgb * diffuse), base.a);
}
