namespace Engine.Rendering;

/// <summary>A curve through keyframes sorted by time, cubic (Hermite) between them, flat before the first and after the last.</summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> _keys = [];

    public AnimationCurve(params Keyframe[] keys)
    {
        foreach (var k in keys) AddKey(k);
    }

    public Keyframe[] keys
    {
        get => [.. _keys];
        set
        {
            _keys.Clear();
            foreach (var k in value ?? []) AddKey(k);
        }
    }

    public int length => _keys.Count;
    public Keyframe this[int index] => _keys[index];

    /// <summary>Adds a key in time order; returns its index, or -1 when a key already sits at that time.</summary>
    public int AddKey(Keyframe key)
    {
        var i = 0;
        while (i < _keys.Count && _keys[i].time < key.time) i++;
        if (i < _keys.Count && _keys[i].time == key.time) return -1;
        _keys.Insert(i, key);
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public float Evaluate(float time)
    {
        if (_keys.Count == 0) return 0;
        if (time <= _keys[0].time) return _keys[0].value;
        if (time >= _keys[^1].time) return _keys[^1].value;
        var i = 1;
        while (_keys[i].time < time) i++;
        var a = _keys[i - 1];
        var b = _keys[i];
        var dt = b.time - a.time;
        var t = (time - a.time) / dt;
        float t2 = t * t, t3 = t2 * t;
        return (2 * t3 - 3 * t2 + 1) * a.value + (t3 - 2 * t2 + t) * dt * a.outTangent
            + (-2 * t3 + 3 * t2) * b.value + (t3 - t2) * dt * b.inTangent;
    }

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        var slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, slope, slope), new Keyframe(timeEnd, valueEnd, slope, slope));
    }
}
