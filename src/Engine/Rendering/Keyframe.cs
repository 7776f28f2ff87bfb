namespace Engine.Rendering;

/// <summary>A point of an animation curve: time, value and the slopes arriving and leaving.</summary>
public struct Keyframe(float time, float value, float inTangent = 0, float outTangent = 0)
{
    public float time = time;
    public float value = value;
    public float inTangent = inTangent;
    public float outTangent = outTangent;
}
