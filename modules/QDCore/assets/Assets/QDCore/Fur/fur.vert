#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
uniform mat4 _ObjectToWorld;
uniform mat4 _MatrixVP;
uniform float _FUR_OFFSET;
uniform float _FurLength;
out vec3 positionWS;
out vec3 normalWS;
out vec2 uv;
out float shell;
void main()
{
    // The base pass runs with an offset of 20: it stays on the surface; shells run from 0 towards 1.
    shell = _FUR_OFFSET > 1.0 ? 0.0 : _FUR_OFFSET;
    vec3 n = normalize(mat3(_ObjectToWorld) * vertexNormal);
    vec4 world = _ObjectToWorld * vec4(vertexPosition, 1.0);
    world.xyz += n * _FurLength * shell;
    positionWS = world.xyz;
    normalWS = n;
    uv = vertexTexCoord;
    gl_Position = _MatrixVP * world;
}
