#version 330
in vec3 positionWS;
in vec3 normalWS;
in vec2 uv;
in float shell;
uniform vec4 _BaseColor;
uniform vec4 _FurRootColor;
uniform sampler2D _NoiseMap;
uniform float _FurTiling;
uniform vec4 _MainLightPosition;
uniform vec4 _MainLightColor;
uniform vec4 _AmbientColor;
out vec4 fragColor;
void main()
{
    // A strand is where the noise reaches this shell's height: strands thin out towards their tips.
    float strand = texture(_NoiseMap, uv * _FurTiling).r;
    if (strand < shell) discard;
    vec3 n = normalize(normalWS);
    float diffuse = max(dot(n, normalize(_MainLightPosition.xyz)), 0.0) * 0.75 + 0.25;
    vec3 colour = mix(_FurRootColor.rgb, _BaseColor.rgb, shell);
    fragColor = vec4(colour * (_AmbientColor.rgb + _MainLightColor.rgb * diffuse), 1.0);
}
