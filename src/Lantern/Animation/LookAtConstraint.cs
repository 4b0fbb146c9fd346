using System.Numerics;

namespace Lantern;

/// <summary>
/// Turns a bone (a head) toward a target after the clips have posed it: up to <see cref="MaxYaw"/> degrees to
/// either side and <see cref="MaxPitch"/> up or down from where the pose points it, easing at
/// <see cref="TurnSpeed"/>. Switching it off hands the bone back to its pose.
/// </summary>
public sealed class LookAtConstraint : Behaviour
{
    /// <summary>The bone turned; its local +Z is where it looks.</summary>
    public Transform? Bone;
    /// <summary>What it looks at; <see cref="TargetPosition"/> when unset.</summary>
    public Transform? Target;
    public Vector3 TargetPosition;
    /// <summary>Largest turn to either side, degrees.</summary>
    public float MaxYaw = 70f;
    /// <summary>Largest tilt up or down, degrees.</summary>
    public float MaxPitch = 40f;
    /// <summary>Degrees per second the turn moves toward the target's direction; 0 or less turns at once.</summary>
    public float TurnSpeed = 360f;
    /// <summary>How much of the turn is applied, 0..1.</summary>
    public float Weight = 1f;

    private Quaternion _offset = Quaternion.Identity;
    private Quaternion _base, _written;
    private bool _wrote;

    protected override void OnEnable()
    {
        _offset = Quaternion.Identity;
        _wrote = false;
        AnimationSystem.Current.Add(this);
    }

    protected override void OnDisable()
    {
        AnimationSystem.TryCurrent?.Remove(this);
        // Nothing posed the bone since our last write: put back what it had.
        if (_wrote && Bone is not null && Bone.LocalRotation == _written) Bone.LocalRotation = _base;
        _wrote = false;
    }

    /// <summary>The yaw and pitch (degrees) the bone is turned by now.</summary>
    public Vector2 CurrentTurn
    {
        get
        {
            var e = MathUtil.ToEuler(_offset);
            return new Vector2(MathUtil.Signed(e.Y), -MathUtil.Signed(e.X));
        }
    }

    internal void Apply(float dt)
    {
        if (Bone is null) return;
        // The pose of this frame, or the one before our own turn when nothing posed the bone since.
        var local = _wrote && Bone.LocalRotation == _written ? _base : Bone.LocalRotation;
        _base = local;
        var parent = Bone.Parent?.Rotation ?? Quaternion.Identity;
        var posed = parent * local;
        var target = Target is not null ? Target.Position : TargetPosition;
        var dir = Vector3.Transform(target - Bone.Position, Quaternion.Inverse(posed));
        var want = Quaternion.Identity;
        if (dir.LengthSquared() > 1e-8f)
        {
            float yaw = MathF.Atan2(dir.X, dir.Z) * MathUtil.Rad2Deg;
            float pitch = MathF.Atan2(dir.Y, new Vector2(dir.X, dir.Z).Length()) * MathUtil.Rad2Deg;
            yaw = Math.Clamp(yaw, -MaxYaw, MaxYaw);
            pitch = Math.Clamp(pitch, -MaxPitch, MaxPitch);
            // Positive x turns the bone's forward down, so looking up is a negative x turn.
            want = MathUtil.FromEuler(-pitch, yaw, 0f);
        }
        _offset = TurnSpeed > 0f ? MathUtil.RotateTowards(_offset, want, TurnSpeed * dt) : want;
        var turn = Quaternion.Slerp(Quaternion.Identity, _offset, Math.Clamp(Weight, 0f, 1f));
        Bone.LocalRotation = local * turn;
        _written = Bone.LocalRotation;
        _wrote = true;
    }
}
