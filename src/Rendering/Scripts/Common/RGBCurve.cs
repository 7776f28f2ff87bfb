using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Renders.Scripts.Common;

/// <summary>A data asset of three colour curves, evaluated together; its length is the latest keyframe time, worked out once.</summary>
public sealed class RGBCurve
{
    public AnimationCurve R = new();
    public AnimationCurve G = new();
    public AnimationCurve B = new();
    /// <summary>The cached length; -1 until first asked.</summary>
    public float m_length = -1;

    /// <summary>A curve asset from the packaged resources (JSON of the fields above), or null.</summary>
    public static RGBCurve? Load(string name) => PackagedResources.LoadData<RGBCurve>(name);

    public static float Max(float a, float b) => a > b ? a : b;

    public static float MaxTime(AnimationCurve? curve) => curve == null || curve.length == 0 ? 0 : curve[curve.length - 1].time;

    /// <summary>Computed on first use and kept: later edits of the curves do not change it.</summary>
    public float length
    {
        get
        {
            if (m_length != -1) return m_length;
            m_length = Max(Max(MaxTime(R), MaxTime(G)), MaxTime(B));
            return m_length;
        }
    }

    public Vector3 Eval(float t) => new(R.Evaluate(t), G.Evaluate(t), B.Evaluate(t));
}
