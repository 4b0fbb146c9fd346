/*
 * Describes a capsule by centre, radius, full height and axis, and turns it into a physics shape
 * on request. Setters ignore unusable or unchanged values and otherwise call ShapeChanged. Radius
 * and height are stored independently, so a height shorter than the two caps is resolved only when
 * bounds or shapes are made.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Lantern;

/// <summary>The local axis a capsule lies along.</summary>
public enum CapsuleDirection { X = 0, Y = 1, Z = 2 }

/// <summary>A capsule collider: <see cref="Height"/> metres end to end (caps included) along <see cref="Direction"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleDirection _direction = CapsuleDirection.Y;

    public Vector3 Center
    {
        get => _center;
        set { if (PhysicsMath.Finite(value) && value != _center) { _center = value; ShapeChanged(); } }
    }

    public float Radius
    {
        get => _radius;
        set { if (Usable(value) && value != _radius) { _radius = value; ShapeChanged(); } }
    }

    /// <summary>Full length including both caps; never less than twice the radius in effect.</summary>
    public float Height
    {
        get => _height;
        set { if (Usable(value) && value != _height) { _height = value; ShapeChanged(); } }
    }

    public CapsuleDirection Direction
    {
        get => _direction;
        set { if (value != _direction) { _direction = value; ShapeChanged(); } }
    }

    internal override void GetLocalBounds(out Vector3 center, out Vector3 size)
    {
        center = _center;
        // A height below the diameter is raised to it, matching the sphere that CreateShapes falls
        // back to. The result is in local space, before any scale.
        float h = MathF.Max(_height, _radius * 2f);
        size = _direction switch
        {
            CapsuleDirection.X => new Vector3(h, _radius * 2f, _radius * 2f),
            CapsuleDirection.Z => new Vector3(_radius * 2f, _radius * 2f, h),
            _ => new Vector3(_radius * 2f, h, _radius * 2f),
        };
    }

    internal override void CreateShapes(Vector3 offset, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        // Mirroring must not give negative lengths, so sizes use the absolute scale; the centre
        // below keeps the signed one and moves to the mirrored side.
        var s = PhysicsMath.Abs(scale);
        float axisScale, radiusScale;
        Quaternion axis;
        switch (_direction)
        {
            case CapsuleDirection.X:
                // The cross-section stays round under uneven scale by taking the larger of the two
                // side factors.
                axisScale = s.X; radiusScale = MathF.Max(s.Y, s.Z);
                // The library's capsule lies along Y; this quarter turn carries Y onto X, and the
                // Z case carries it onto Z.
                axis = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);
                break;
            case CapsuleDirection.Z:
                axisScale = s.Z; radiusScale = MathF.Max(s.X, s.Y);
                axis = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
                break;
            default:
                axisScale = s.Y; radiusScale = MathF.Max(s.X, s.Z);
                axis = Quaternion.Identity;
                break;
        }
        float r = MathF.Max(_radius * radiusScale, 1e-4f);
        // Only the straight part between the caps. Radius 0.5 and height 2 along Y at scale (1, 2,
        // 1) give 4 - 1 = 3; at scale (3, 1, 1) they give 2 - 3 = -1, so a sphere of radius 1.5 is
        // used.
        float length = _height * axisScale - 2f * r;
        var at = offset + Vector3.Transform(_center * scale, rotation);
        RigidBodyShape shape = length > 1e-4f ? new CapsuleShape(r, length) : new SphereShape(r);
        // The product applies the axis turn first, then the collider's rotation; swapping them
        // would tilt the capsule wrongly.
        into.Add(new ConvexColliderShape(this, shape, PhysicsMath.J(at), PhysicsMath.Matrix(Quaternion.Normalize(rotation * axis))));
    }
}
