#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 _ObjectToWorld;
uniform mat4 _MatrixVP;
out vec2 uv;
out vec3 positionWS;
void main()
{
    vec4 world = _ObjectToWorld * vec4(vertexPosition, 1.0);
    positionWS = world.xyz;
    uv = vertexTexCoord;
    gl_Position = _MatrixVP * world;
}
