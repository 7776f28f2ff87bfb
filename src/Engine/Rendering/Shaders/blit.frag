#version 330
in vec2 uv;
uniform sampler2D _BlitTexture;
out vec4 fragColor;
void main()
{
    fragColor = texture(_BlitTexture, uv);
}
