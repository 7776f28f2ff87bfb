using System.Numerics;
using Engine;

namespace QDCore;

/// <summary>Sways a bone from side to side on game time, so the character on the stage bends as if breathing.</summary>
public sealed class QDStageSway : Behaviour
{
    public Transform? bone;
    public float degrees = 10f;
    public float cyclesPerSecond = 0.3f;

    protected override void OnFrame()
    {
        if (bone == null) return;
        var angle = MathF.Sin(Clock.time * cyclesPerSecond * MathF.Tau) * degrees * MathF.PI / 180f;
        bone.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
    }
}
