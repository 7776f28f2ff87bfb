#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
uniform mat4 _ObjectToWorld;
uniform mat4 _MatrixVP;
out vec3 positionWS;
out vec3 normalWS;
void main()
{
    vec4 world = _ObjectToWorld * vec4(vertexPosition, 1.0);
    positionWS = world.xyz;
    normalWS = normalize(mat3(_ObjectToWorld) * vertexNormal);
    gl_Position = _MatrixVP * world;
}
