#version 330
in vec3 vertexPosition;
uniform mat4 _ObjectToWorld;
uniform mat4 _MatrixVP;
void main()
{
    gl_Position = _MatrixVP * (_ObjectToWorld * vec4(vertexPosition, 1.0));
}
