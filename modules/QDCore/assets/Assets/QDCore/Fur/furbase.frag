#version 330
in vec3 positionWS;
in vec3 normalWS;
in vec2 uv;
in float shell;
uniform vec4 _FurRootColor;
uniform vec4 _MainLightPosition;
uniform vec4 _MainLightColor;
uniform vec4 _AmbientColor;
out vec4 fragColor;
void main()
{
    vec3 n = normalize(normalWS);
    float diffuse = max(dot(n, normalize(_MainLightPosition.xyz)), 0.0);
    fragColor = vec4(_FurRootColor.rgb * (_AmbientColor.rgb + _MainLightColor.rgb * diffuse), 1.0);
}
