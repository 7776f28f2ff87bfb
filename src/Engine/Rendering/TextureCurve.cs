using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A curve that shaders read as a one-row texture (128 texels across its bounds, the value in red, clamped
/// to 0..1). Without keyframes it is flat at <see cref="zeroValue"/>; a looping curve wraps its ends.
/// </summary>
public sealed class TextureCurve
{
    public const int Resolution = 128;

    private readonly AnimationCurve _curve;
    private RawTexture? _texture;

    public TextureCurve(Keyframe[] keys, float zeroValue, bool loop, Vector2 bounds)
    {
        _curve = new AnimationCurve(keys);
        this.zeroValue = zeroValue;
        this.loop = loop;
        this.bounds = bounds;
    }

    public float zeroValue { get; }
    public bool loop { get; }
    public Vector2 bounds { get; }
    public int length => _curve.length;

    public float Evaluate(float time)
    {
        if (_curve.length == 0) return zeroValue;
        if (loop && _curve.length > 1)
        {
            var span = bounds.Y - bounds.X;
            time = bounds.X + ((time - bounds.X) % span + span) % span;
        }
        return _curve.Evaluate(time);
    }

    /// <summary>The curve sampled into its texture (made once; the curve does not change).</summary>
    public RawTexture GetTexture()
    {
        if (_texture != null) return _texture;
        var t = new RawTexture(Resolution, 1) { name = "TextureCurve" };
        for (var i = 0; i < Resolution; i++)
        {
            var v = RawTexture.ToByte(Evaluate(bounds.X + (bounds.Y - bounds.X) * i / (Resolution - 1)));
            t.pixels[i * 4] = v; t.pixels[i * 4 + 1] = v; t.pixels[i * 4 + 2] = v; t.pixels[i * 4 + 3] = 255;
        }
        t.Apply();
        return _texture = t;
    }
}
