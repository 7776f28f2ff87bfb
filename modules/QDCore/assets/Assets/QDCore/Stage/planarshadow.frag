#version 330
// The shadow colour at the direction's fourth component of opacity. The stencil lets each pixel blend once.
in float heightAboveGround;
in vec4 colour;
uniform vec4 _BaseColor;
uniform vec4 _PlanarShadowColor;
uniform float _PlanarShadowClipping;
uniform float _PlanarShadowCutoff;
uniform vec4 _PlanarShadowDirection;
out vec4 fragColor;
void main()
{
    if (_PlanarShadowClipping > 0.5 && heightAboveGround < 0.0) discard; // parts below the ground cast nothing
    if (_BaseColor.a * colour.a < _PlanarShadowCutoff) discard;
    fragColor = vec4(_PlanarShadowColor.rgb, _PlanarShadowColor.a * _PlanarShadowDirection.w);
}
