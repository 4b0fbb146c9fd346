using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Lantern;

/// <summary>Where the last move of a character controller touched its capsule.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    /// <summary>The straight middle of the capsule.</summary>
    Sides = 1,
    /// <summary>The top cap.</summary>
    Above = 2,
    /// <summary>The bottom cap: standing on something.</summary>
    Below = 4,
}

/// <summary>
/// A walking capsule moved by <see cref="Move"/>: it slides along what it meets, keeps <see cref="SkinWidth"/>
/// of clearance, climbs ledges up to <see cref="StepOffset"/>, treats surfaces steeper than <see cref="SlopeLimit"/>
/// as walls and never slides down walkable ground. The capsule stays upright whatever the object's rotation.
/// It is a collider too: queries and triggers see it, and it blocks rigid bodies like an immovable capsule.
/// Writing the transform's position teleports it (no sweep).
/// </summary>
public sealed partial class CharacterController : Collider
{
    private float _height = 2f;
    private float _radius = 0.5f;
    private Vector3 _center;
    private float _skinWidth = 0.08f;
    private float _stepOffset = 0.3f;
    private float _slopeLimit = 45f;
    private float _minMoveDistance = 0.001f;
    private bool _enableOverlapRecovery = true;

    [NonSerialized] private CollisionFlags _flags;
    [NonSerialized] private Vector3 _velocity;
    [NonSerialized] private ControllerCapsuleShape? _shape;

    /// <summary>Full height of the capsule including both caps, metres (at least twice the radius in effect).</summary>
    public float Height
    {
        get => _height;
        set { if (Usable(value) && value != _height) { _height = value; ShapeResized(); } }
    }

    public float Radius
    {
        get => _radius;
        set { if (Usable(value) && value != _radius) { _radius = value; ShapeResized(); } }
    }

    /// <summary>Centre of the capsule relative to the object's position (rotated with the object, not scaled).</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (PhysicsMath.Finite(value) && value != _center) { _center = value; CenterMoved(); } }
    }

    /// <summary>Clearance the capsule keeps from everything it collides with, metres.</summary>
    public float SkinWidth
    {
        get => _skinWidth;
        set { if (Usable(value)) _skinWidth = value; }
    }

    /// <summary>Tallest ledge climbed while walking, metres.</summary>
    public float StepOffset
    {
        get => _stepOffset;
        set { if (Usable(value)) _stepOffset = value; }
    }

    /// <summary>Steepest walkable slope, degrees from horizontal.</summary>
    public float SlopeLimit
    {
        get => _slopeLimit;
        set { if (float.IsFinite(value)) _slopeLimit = Math.Clamp(value, 0f, 180f); }
    }

    /// <summary>Moves shorter than this are skipped and leave grounded, flags and velocity as they were, metres.</summary>
    public float MinMoveDistance
    {
        get => _minMoveDistance;
        set { if (Usable(value)) _minMoveDistance = value; }
    }

    /// <summary>Push the capsule out of colliders that moved into it at the start of each move.</summary>
    public bool EnableOverlapRecovery { get => _enableOverlapRecovery; set => _enableOverlapRecovery = value; }

    /// <summary>Touched the ground (<see cref="CollisionFlags.Below"/>) during the last move.</summary>
    public bool IsGrounded => (_flags & CollisionFlags.Below) != 0;

    /// <summary>Where the capsule was touched during the last move.</summary>
    public CollisionFlags CollisionFlags => _flags;

    /// <summary>Displacement of the last move divided by that frame's scaled time, m/s; kept when that time was 0.</summary>
    public Vector3 Velocity => _velocity;

    /// <summary>Displacements shorter than this (metres) in one move report zero velocity.</summary>
    public const float RestJitter = 1e-4f;

    /// <summary>Forgets the reported velocity (after a teleport, say).</summary>
    public void ClearVelocity() => _velocity = Vector3.Zero;

    /// <summary>Radius actually used: never below a millimetre.</summary>
    internal float EffectiveRadius => MathF.Max(_radius, 1e-3f);

    /// <summary>Half the length of the straight part.</summary>
    internal float HalfSegment => MathF.Max(_height * 0.5f - EffectiveRadius, 0f);

    internal Vector3 WorldCenter => Transform.Position + Vector3.Transform(_center, Transform.Rotation);

    internal override void GetLocalBounds(out Vector3 center, out Vector3 size)
    {
        center = _center;
        float r = EffectiveRadius;
        size = new Vector3(r * 2f, MathF.Max(_height, r * 2f), r * 2f);
    }

    internal override void CreateShapes(Vector3 offset, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        _shape = new ControllerCapsuleShape(this, EffectiveRadius, MathF.Max(HalfSegment * 2f, 1e-4f));
        into.Add(_shape);
    }

    private void ShapeResized()
    {
        if (_shape is null || Link is null) return;
        _shape.Radius = EffectiveRadius;
        _shape.Length = MathF.Max(HalfSegment * 2f, 1e-4f);
        Link.World.World.DynamicTree.Update(_shape);
    }

    private void CenterMoved()
    {
        if (Link is null) return;
        var p = WorldCenter;
        Link.TargetPosition = p;
        Link.PendingMove = true;
        Link.SetBodyPose(p, Quaternion.Identity);
    }
}
