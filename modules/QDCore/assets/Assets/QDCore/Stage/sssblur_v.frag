#version 330
// The vertical half of a separable blur of "_SSHSTex": taps every _SSHSBlurRadius texels, the iteration count on each side.
in vec2 uv;
uniform sampler2D _SSHSTex;
uniform float _SSHSBlurRadius;
uniform float _SSHSIterationVertical;
const vec2 axis = vec2(0.0, 1.0);
out vec4 fragColor;
void main()
{
    vec2 texel = 1.0 / vec2(textureSize(_SSHSTex, 0));
    float count = _SSHSIterationVertical;
    int taps = clamp(int(count + 0.5), 1, 5);
    vec2 offset = axis * texel * max(_SSHSBlurRadius, 0.0);
    vec4 sum = texture(_SSHSTex, uv);
    float weights = 1.0;
    for (int i = 1; i <= taps; i++)
    {
        float w = exp(-float(i * i) / float(taps * taps));
        sum += (texture(_SSHSTex, uv + offset * float(i)) + texture(_SSHSTex, uv - offset * float(i))) * w;
        weights += 2.0 * w;
    }
    fragColor = sum / weights;
}
