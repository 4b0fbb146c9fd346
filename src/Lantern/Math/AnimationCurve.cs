namespace Lantern;

/// <summary>One key of an <see cref="AnimationCurve"/>: a time, a value and the slopes on either side.</summary>
public struct Keyframe
{
    public float Time;
    public float Value;
    /// <summary>Slope arriving at the key, value per unit of time. Infinite holds the previous value (a step).</summary>
    public float InTangent;
    /// <summary>Slope leaving the key, value per unit of time. Infinite holds this value until the next key.</summary>
    public float OutTangent;

    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }
}

/// <summary>How a curve reads times before its first key or after its last.</summary>
public enum CurveWrapMode
{
    /// <summary>The end key's value holds.</summary>
    Clamp,
    /// <summary>The keys repeat.</summary>
    Loop,
    /// <summary>The keys repeat, every other pass backwards.</summary>
    PingPong,
}

/// <summary>
/// A value over time through cubic Hermite keys. Keys are kept sorted by time; outside them the
/// wrap modes decide (clamped by default). Evaluating allocates nothing.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = Sorted(keys);
    }

    public CurveWrapMode PreWrapMode { get; set; } = CurveWrapMode.Clamp;
    public CurveWrapMode PostWrapMode { get; set; } = CurveWrapMode.Clamp;

    /// <summary>A copy of the keys, in time order; assigning sorts them.</summary>
    public Keyframe[] Keys
    {
        get => (Keyframe[])_keys.Clone();
        set => _keys = Sorted(value);
    }

    public int Length => _keys.Length;
    public Keyframe this[int index] => _keys[index];

    /// <summary>Adds a key and returns its index after sorting.</summary>
    public int AddKey(Keyframe key)
    {
        var keys = new Keyframe[_keys.Length + 1];
        Array.Copy(_keys, keys, _keys.Length);
        keys[^1] = key;
        _keys = Sorted(keys);
        return Array.IndexOf(_keys, key);
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    private static Keyframe[] Sorted(Keyframe[]? keys)
    {
        if (keys is null || keys.Length == 0) return Array.Empty<Keyframe>();
        var copy = (Keyframe[])keys.Clone();
        // Stable insertion sort: keys given at equal times keep their order.
        for (int i = 1; i < copy.Length; i++)
        {
            var k = copy[i];
            int j = i - 1;
            while (j >= 0 && copy[j].Time > k.Time) { copy[j + 1] = copy[j]; j--; }
            copy[j + 1] = k;
        }
        return copy;
    }

    /// <summary>The curve's value at <paramref name="time"/>; 0 for a curve without keys.</summary>
    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0) return 0f;
        if (keys.Length == 1 || !float.IsFinite(time)) return keys[0].Value;
        float start = keys[0].Time, end = keys[^1].Time;
        if (time < start) time = Wrap(time, start, end, PreWrapMode);
        else if (time > end) time = Wrap(time, start, end, PostWrapMode);
        if (time <= start) return keys[0].Value;
        if (time >= end) return keys[^1].Value;

        int i = 0;
        while (i < keys.Length - 2 && time >= keys[i + 1].Time) i++;
        return Segment(keys[i], keys[i + 1], time);
    }

    private static float Wrap(float time, float start, float end, CurveWrapMode mode)
    {
        float length = end - start;
        if (mode == CurveWrapMode.Clamp || length <= 0f) return Math.Clamp(time, start, end);
        float offset = time - start;
        if (mode == CurveWrapMode.Loop)
        {
            float r = offset % length;
            if (r < 0) r += length;
            return start + r;
        }
        float period = length * 2f;
        float p = offset % period;
        if (p < 0) p += period;
        return start + (p <= length ? p : period - p);
    }

    private static float Segment(in Keyframe a, in Keyframe b, float time)
    {
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        float t = (time - a.Time) / dt;
        float t2 = t * t, t3 = t2 * t;
        float h00 = 2f * t3 - 3f * t2 + 1f;
        float h10 = t3 - 2f * t2 + t;
        float h01 = -2f * t3 + 3f * t2;
        float h11 = t3 - t2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    // ---- presets ----

    /// <summary>The same value from <paramref name="timeStart"/> to <paramref name="timeEnd"/>.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value)
        => new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>A straight line between two keys.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>Two keys with flat tangents: eases out of the first value and into the second.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    /// <summary>Two keys given in any order, both with flat tangents.</summary>
    public static AnimationCurve Flat(float timeA, float valueA, float timeB, float valueB)
        => new(new Keyframe(timeA, valueA), new Keyframe(timeB, valueB));
}
