#version 330
// Flattens the model onto the ground plane y = _PlanarShadowGroundHeight along _PlanarShadowDirection (towards the light).
in vec3 vertexPosition;
in vec4 vertexColor;
uniform mat4 _ObjectToWorld;
uniform mat4 _MatrixVP;
uniform vec4 _PlanarShadowDirection;
uniform float _PlanarShadowGroundHeight;
out float heightAboveGround;
out vec4 colour;
void main()
{
    vec3 world = (_ObjectToWorld * vec4(vertexPosition, 1.0)).xyz;
    vec3 toLight = normalize(_PlanarShadowDirection.xyz);
    heightAboveGround = world.y - _PlanarShadowGroundHeight;
    vec3 ground = world - toLight * (heightAboveGround / max(toLight.y, 0.05));
    ground.y = _PlanarShadowGroundHeight + 0.002; // just above the ground, so it wins the depth test
    colour = vertexColor;
    gl_Position = _MatrixVP * vec4(ground, 1.0);
}
