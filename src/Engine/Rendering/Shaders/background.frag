#version 330
uniform vec4 _BackgroundColor;
uniform vec4 _ScreenParams;
out vec4 fragColor;
void main()
{
    float up = gl_FragCoord.y / max(_ScreenParams.y, 1.0);
    fragColor = vec4(mix(_BackgroundColor.rgb * 0.55, _BackgroundColor.rgb, up), 1.0);
}
