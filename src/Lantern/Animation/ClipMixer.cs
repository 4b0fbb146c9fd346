using System.Numerics;

namespace Lantern;

/// <summary>
/// Plays clips on a rig with timed cross-fades: a faded-in clip's weight rises to 1 at a fixed rate while every other
/// clip's falls to 0 at the same rate; the pose is the weight-normalised blend, bones a clip leaves alone counting
/// at their rest pose. Shared by the playback component and the animator's state machine.
/// </summary>
internal sealed class ClipMixer
{
    private readonly List<ClipState> _playing = new();
    private readonly List<ClipState> _known = new();
    private Quaternion[] _rot = Array.Empty<Quaternion>();
    private Vector3[] _pos = Array.Empty<Vector3>();
    private float[] _rotW = Array.Empty<float>(), _posW = Array.Empty<float>();
    /// <summary>Bones posed last time; one no clip poses any more goes back to rest.</summary>
    private bool[] _posed = Array.Empty<bool>();

    public bool IsPlaying => _playing.Count > 0;
    public IReadOnlyList<ClipState> Playing => _playing;

    public ClipState StateOf(AnimationClip clip)
    {
        foreach (var s in _known) if (ReferenceEquals(s.Clip, clip)) return s;
        var state = new ClipState(clip);
        _known.Add(state);
        return state;
    }

    /// <summary>Fades <paramref name="clip"/> in over <paramref name="fade"/> seconds (at once when 0) and every other clip out.</summary>
    public ClipState Play(AnimationClip clip, float fade)
    {
        var target = StateOf(clip);
        if (!_playing.Contains(target))
        {
            target.Time = 0f;
            target.Weight = 0f;
            _playing.Add(target);
        }
        if (!(fade > 0f))
        {
            foreach (var s in _playing) s.Weight = s.TargetWeight = 0f;
            _playing.Clear();
            _playing.Add(target);
            target.Weight = target.TargetWeight = 1f;
            target.FadeRate = 0f;
            return target;
        }
        float rate = 1f / fade;
        foreach (var s in _playing)
        {
            s.TargetWeight = ReferenceEquals(s, target) ? 1f : 0f;
            s.FadeRate = rate;
        }
        return target;
    }

    public void Stop()
    {
        foreach (var s in _playing) s.Weight = s.TargetWeight = 0f;
        _playing.Clear();
    }

    /// <summary>Moves every playing clip's time and weight on by <paramref name="dt"/> seconds; drops clips faded out.</summary>
    public void Advance(float dt)
    {
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            s.Time += dt * s.Speed;
            s.Weight = MathUtil.MoveTowards(s.Weight, s.TargetWeight, s.FadeRate * dt);
            if (MathF.Abs(s.Weight - s.TargetWeight) < 1e-4f) s.Weight = s.TargetWeight;   // no crumbs of float steps
            if (s.Weight <= 0f && s.TargetWeight <= 0f) _playing.RemoveAt(i);
        }
    }

    /// <summary>Writes the blended pose of the playing clips into the rig's bones.</summary>
    public void Apply(Rig rig)
    {
        if (_playing.Count == 0) return;
        int n = rig.BoneCount;
        if (_rot.Length < n)
        {
            _rot = new Quaternion[n]; _pos = new Vector3[n];
            _rotW = new float[n]; _posW = new float[n];
            Array.Resize(ref _posed, n);
        }
        Array.Clear(_rot, 0, n); Array.Clear(_pos, 0, n);
        Array.Clear(_rotW, 0, n); Array.Clear(_posW, 0, n);
        float total = 0f;
        foreach (var s in _playing)
        {
            float w = s.Weight;
            if (w <= 0f) continue;
            total += w;
            Bind(s, rig);
            float t = s.Clip.WrapTime(s.Time);
            var curves = s.Clip.Curves;
            for (int c = 0; c < curves.Count; c++)
            {
                int b = s.Binding[c];
                if (b < 0) continue;
                var curve = curves[c];
                if (curve.Rotations.Count > 0)
                {
                    curve.Rotations.Find(t, out var q0, out var q1, out float f);
                    var q = f > 0f ? Quaternion.Slerp(q0, q1, f) : q0;
                    Accumulate(ref _rot[b], q, w);
                    _rotW[b] += w;
                }
                if (curve.Positions.Count > 0)
                {
                    curve.Positions.Find(t, out var p0, out var p1, out float f);
                    _pos[b] += Vector3.Lerp(p0, p1, f) * w;
                    _posW[b] += w;
                }
            }
        }
        if (total <= 0f) return;
        for (int b = 0; b < n; b++)
        {
            var bone = rig.Bone(b);
            if (_rotW[b] <= 0f && _posW[b] <= 0f)
            {
                if (_posed[b]) bone.SetLocalPositionAndRotation(rig.RestPosition(b), rig.RestRotation(b));
                _posed[b] = false;
                continue;
            }
            _posed[b] = true;
            var rot = _rot[b];
            if (_rotW[b] < total) Accumulate(ref rot, rig.RestRotation(b), total - _rotW[b]);
            var pos = _pos[b] + rig.RestPosition(b) * (total - _posW[b]);
            bone.SetLocalPositionAndRotation(_posW[b] > 0f ? pos / total : bone.LocalPosition, _rotW[b] > 0f ? Quaternion.Normalize(rot) : bone.LocalRotation);
        }
    }

    // Quaternions are summed on one hemisphere, then normalised: a good blend for the small angles between poses.
    private static void Accumulate(ref Quaternion sum, Quaternion q, float w)
    {
        if (Quaternion.Dot(sum, q) < 0f) q = -q;
        sum += q * w;
    }

    private static void Bind(ClipState s, Rig rig)
    {
        if (ReferenceEquals(s.BoundRig, rig) && s.BoundVersion == rig.Version && s.Binding.Length == s.Clip.Curves.Count) return;
        var curves = s.Clip.Curves;
        if (s.Binding.Length != curves.Count) s.Binding = new int[curves.Count];
        for (int c = 0; c < curves.Count; c++) s.Binding[c] = rig.IndexOf(curves[c].Bone);
        s.BoundRig = rig;
        s.BoundVersion = rig.Version;
    }
}
