#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 _ObjectToWorld;
uniform mat4 _MatrixVP;
out vec3 positionWS;
out vec3 normalWS;
out vec4 colour;
void main()
{
    vec4 world = _ObjectToWorld * vec4(vertexPosition, 1.0);
    positionWS = world.xyz;
    normalWS = normalize(mat3(_ObjectToWorld) * vertexNormal);
    colour = vertexColor;
    gl_Position = _MatrixVP * world;
}
