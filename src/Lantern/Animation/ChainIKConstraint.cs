using System.Numerics;

namespace Lantern;

/// <summary>
/// Bends a chain of bones (from <see cref="Root"/> down to <see cref="Tip"/>) after the clips have posed it, so
/// the tip reaches <see cref="Target"/>: cyclic coordinate descent, each bone turned at most
/// <see cref="MaxDegreesPerBone"/> from its pose. <see cref="Weight"/> blends the pose (0) and the solved bend (1).
/// Stepped after the clips and before the look-ats and the skinning; switching it off hands the bones back to their pose.
/// </summary>
public sealed class ChainIKConstraint : Behaviour
{
    /// <summary>The first bone that turns (its parent stays).</summary>
    public Transform? Root;
    /// <summary>The last bone of the chain, whose position is brought to the target.</summary>
    public Transform? Tip;
    public Transform? Target;
    /// <summary>0: the pose as the clips left it; 1: the full bend.</summary>
    public float Weight = 1f;
    public int Iterations = 8;
    /// <summary>Metres from the target that count as reached.</summary>
    public float Tolerance = 0.005f;
    /// <summary>Largest turn of one bone away from its pose, degrees.</summary>
    public float MaxDegreesPerBone = 60f;

    private Transform[] _chain = Array.Empty<Transform>();   // tip's parent first, root last
    private Quaternion[] _posed = Array.Empty<Quaternion>(), _written = Array.Empty<Quaternion>();
    private bool _wrote;
    private Transform? _builtRoot, _builtTip;

    /// <summary>The bones that turn, from the root down (the tip's own rotation is left alone).</summary>
    public int ChainLength { get { Build(); return _chain.Length; } }

    protected override void OnEnable()
    {
        _wrote = false;
        AnimationSystem.Current.Add(this);
    }

    protected override void OnDisable()
    {
        AnimationSystem.TryCurrent?.Remove(this);
        // Nothing posed the bones since our last write: put back what they had.
        if (_wrote)
            for (int i = 0; i < _chain.Length; i++)
                if (_chain[i] != null && _chain[i].LocalRotation == _written[i]) _chain[i].LocalRotation = _posed[i];
        _wrote = false;
    }

    private void Build()
    {
        if (ReferenceEquals(_builtRoot, Root) && ReferenceEquals(_builtTip, Tip)) return;
        _builtRoot = Root; _builtTip = Tip;
        _wrote = false;
        var list = new List<Transform>();
        if (Root is not null && Tip is not null && !ReferenceEquals(Root, Tip))
        {
            for (var t = Tip.Parent; t is not null; t = t.Parent)
            {
                list.Add(t);
                if (ReferenceEquals(t, Root)) break;
            }
            // The root is not above the tip: no chain.
            if (list.Count == 0 || !ReferenceEquals(list[^1], Root)) list.Clear();
        }
        _chain = list.ToArray();
        _posed = new Quaternion[_chain.Length];
        _written = new Quaternion[_chain.Length];
    }

    internal void Apply()
    {
        Build();
        var chain = _chain;
        if (chain.Length == 0 || Tip is null || Target is null) return;
        // The pose of this frame, or the one before our own bend where nothing posed a bone since.
        for (int i = 0; i < chain.Length; i++)
        {
            var local = chain[i].LocalRotation;
            _posed[i] = _wrote && local == _written[i] ? _posed[i] : local;
            chain[i].LocalRotation = _posed[i];
        }
        float weight = Math.Clamp(Weight, 0f, 1f);
        if (weight > 0f)
        {
            var goal = Target.Position;
            for (int it = 0; it < Iterations; it++)
            {
                if (Vector3.DistanceSquared(Tip.Position, goal) <= Tolerance * Tolerance) break;
                for (int i = 0; i < chain.Length; i++)
                {
                    var bone = chain[i];
                    var pivot = bone.Position;
                    var toTip = Tip.Position - pivot;
                    var toGoal = goal - pivot;
                    if (toTip.LengthSquared() < 1e-10f || toGoal.LengthSquared() < 1e-10f) continue;
                    var turn = FromTo(Vector3.Normalize(toTip), Vector3.Normalize(toGoal));
                    var world = Quaternion.Normalize(turn * bone.Rotation);
                    var parent = bone.Parent?.Rotation ?? Quaternion.Identity;
                    var local = Quaternion.Normalize(Quaternion.Inverse(parent) * world);
                    // Kept within reach of the pose, so a far target does not fold the figure.
                    bone.LocalRotation = MathUtil.RotateTowards(_posed[i], local, MaxDegreesPerBone);
                }
            }
            if (weight < 1f)
                for (int i = 0; i < chain.Length; i++) chain[i].LocalRotation = Quaternion.Slerp(_posed[i], chain[i].LocalRotation, weight);
        }
        for (int i = 0; i < chain.Length; i++) _written[i] = chain[i].LocalRotation;
        _wrote = true;
    }

    /// <summary>The shortest turn taking unit vector <paramref name="a"/> onto unit vector <paramref name="b"/>.</summary>
    private static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        float d = Vector3.Dot(a, b);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }
}
