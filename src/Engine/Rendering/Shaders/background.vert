#version 330
in vec3 vertexPosition;
void main()
{
    // A quad of -0.5..0.5 stretched over the whole target, at the far plane.
    gl_Position = vec4(vertexPosition.xy * 2.0, 1.0, 1.0);
}
