using System.Numerics;
using Engine.Rendering;

namespace TestSupport;

/// <summary>What scene tests share: a rotation that looks along a direction, and the last recorded frame's lines.</summary>
public static class TestScene
{
    /// <summary>Looks along <paramref name="forward"/> with the world's up above (its forward, looking straight up or down).</summary>
    public static Quaternion LookRotation(Vector3 forward)
    {
        forward = Vector3.Normalize(forward);
        var up = MathF.Abs(forward.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, forward));
        up = Vector3.Cross(forward, right);
        var m = new Matrix4x4(right.X, right.Y, right.Z, 0, up.X, up.Y, up.Z, 0, forward.X, forward.Y, forward.Z, 0, 0, 0, 0, 1);
        return Quaternion.CreateFromRotationMatrix(m);
    }

    public static List<string> Lines() => Graphics.lastFrame.Describe();

    /// <summary>The lines of one camera: between "camera NAME" and "end camera NAME", the first time it draws.</summary>
    public static List<string> CameraLines(string camera = "Main")
    {
        var lines = Lines();
        var start = lines.IndexOf($"camera {camera}");
        var end = lines.IndexOf($"end camera {camera}");
        if (start < 0 || end <= start) throw new InvalidOperationException($"camera {camera} not recorded:\n{string.Join("\n", lines)}");
        return lines.GetRange(start + 1, end - start - 1);
    }
}
