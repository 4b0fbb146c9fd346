using System.Numerics;

namespace Lantern;

/// <summary>
/// Keyed curves on bones' local rotation and position, addressed by bone name. Keys are joined linearly
/// (rotations by spherical interpolation). A looping clip wraps its time; a clamped one holds its last pose.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<BoneCurve> _curves = new();

    public AnimationClip(string name, float length, bool loop)
    {
        Name = name;
        Length = MathF.Max(length, 1e-3f);
        Loop = loop;
    }

    public string Name { get; }
    /// <summary>Seconds of one cycle.</summary>
    public float Length { get; }
    /// <summary>Wraps at the end (idle, walk) rather than holding the last pose (a jumpscare).</summary>
    public bool Loop { get; }
    /// <summary>
    /// Metres per second a figure playing the clip at speed 1 travels with its feet planted (a walk's stride over
    /// its cycle); 0 for a clip played in place or one whose stride is unknown.
    /// </summary>
    public float GroundSpeed { get; set; }

    internal IReadOnlyList<BoneCurve> Curves => _curves;

    /// <summary>A rotation key on a bone: local Euler angles in degrees at <paramref name="time"/> seconds.</summary>
    public AnimationClip Rotate(string bone, float time, Vector3 eulerDegrees) => Rotate(bone, time, MathUtil.FromEuler(eulerDegrees));

    /// <summary>A rotation key on a bone: its local rotation at <paramref name="time"/> seconds.</summary>
    public AnimationClip Rotate(string bone, float time, Quaternion rotation)
    {
        Curve(bone).Rotations.Add(time, Quaternion.Normalize(rotation));
        return this;
    }

    /// <summary>A position key on a bone: its local position at <paramref name="time"/> seconds.</summary>
    public AnimationClip Move(string bone, float time, Vector3 localPosition)
    {
        Curve(bone).Positions.Add(time, localPosition);
        return this;
    }

    private BoneCurve Curve(string bone)
    {
        foreach (var c in _curves) if (c.Bone == bone) return c;
        var curve = new BoneCurve(bone);
        _curves.Add(curve);
        return curve;
    }

    /// <summary>The clip time a playback time maps to: wrapped when looping, else held in 0..length.</summary>
    public float WrapTime(float time) => Loop ? ((time % Length) + Length) % Length : Math.Clamp(time, 0f, Length);

    public override string ToString() => Name;
}

/// <summary>One bone's keys in a clip.</summary>
internal sealed class BoneCurve
{
    public BoneCurve(string bone) { Bone = bone; }
    public readonly string Bone;
    public readonly Keys<Quaternion> Rotations = new();
    public readonly Keys<Vector3> Positions = new();
}

/// <summary>Time-sorted keys of one value.</summary>
internal sealed class Keys<T> where T : struct
{
    private readonly List<float> _times = new();
    private readonly List<T> _values = new();

    public int Count => _times.Count;

    public void Add(float time, T value)
    {
        int i = _times.Count;
        while (i > 0 && _times[i - 1] > time) i--;
        if (i > 0 && _times[i - 1] == time) { _values[i - 1] = value; return; }
        _times.Insert(i, time);
        _values.Insert(i, value);
    }

    /// <summary>The two keys around <paramref name="time"/> and how far between them it lies.</summary>
    public void Find(float time, out T a, out T b, out float t)
    {
        int n = _times.Count;
        if (time <= _times[0] || n == 1) { a = b = _values[0]; t = 0f; return; }
        if (time >= _times[n - 1]) { a = b = _values[n - 1]; t = 0f; return; }
        int i = 1;
        while (_times[i] < time) i++;
        float t0 = _times[i - 1], t1 = _times[i];
        a = _values[i - 1];
        b = _values[i];
        t = (time - t0) / (t1 - t0);
    }
}
