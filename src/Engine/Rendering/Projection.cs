using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Projection matrices for the GPU's clip space (x, y, z from -1 to 1), as System.Numerics matrices: points
/// are row vectors and <c>a * b</c> applies <c>a</c> first. Camera space is right-handed and looks down -z
/// (the world is left-handed; a camera's view flips z).
/// </summary>
public static class Projection
{
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    public static Matrix4x4 Orthographic(float left, float right, float bottom, float top, float near, float far) => new(
        2 / (right - left), 0, 0, 0,
        0, 2 / (top - bottom), 0, 0,
        0, 0, -2 / (far - near), 0,
        -(right + left) / (right - left), -(top + bottom) / (top - bottom), -(far + near) / (far - near), 1);

    /// <summary>
    /// <paramref name="projection"/> with its near plane replaced by <paramref name="clipPlane"/> (a camera-space
    /// plane a, b, c, d with a·x + b·y + c·z + d = 0, its normal pointing towards what stays visible).
    /// </summary>
    public static Matrix4x4 Oblique(Matrix4x4 projection, Vector4 clipPlane)
    {
        if (!Matrix4x4.Invert(projection, out var inverse)) return projection;
        var corner = Vector4.Transform(new Vector4(MathF.Sign(clipPlane.X), MathF.Sign(clipPlane.Y), 1, 1), inverse);
        var dot = Vector4.Dot(clipPlane, corner);
        if (MathF.Abs(dot) < 1e-12f) return projection;
        var c = clipPlane * (2f / dot);
        var m = projection;
        m.M13 = c.X - m.M14;
        m.M23 = c.Y - m.M24;
        m.M33 = c.Z - m.M34;
        m.M43 = c.W - m.M44;
        return m;
    }

    /// <summary>The z flip between the left-handed world and right-handed camera space.</summary>
    public static Matrix4x4 flipZ => Matrix4x4.CreateScale(1, 1, -1);
}
