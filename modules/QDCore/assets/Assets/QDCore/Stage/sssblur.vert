#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
out vec2 uv;
void main()
{
    uv = vertexTexCoord;
    gl_Position = vec4(vertexPosition.xy, 0.0, 1.0);
}
