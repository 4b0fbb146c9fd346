using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Lantern;

/// <summary>A sphere collider of <see cref="Radius"/> metres around <see cref="Center"/>; scaled by the largest axis scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center
    {
        get => _center;
        set { if (PhysicsMath.Finite(value) && value != _center) { _center = value; ShapeChanged(); } }
    }

    /// <summary>Radius in the object's local space, at least 0.</summary>
    public float Radius
    {
        get => _radius;
        set { if (Usable(value) && value != _radius) { _radius = value; ShapeChanged(); } }
    }

    internal override void GetLocalBounds(out Vector3 center, out Vector3 size) { center = _center; size = new Vector3(_radius * 2f); }

    internal override void CreateShapes(Vector3 offset, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        float r = MathF.Max(_radius * MaxAbs(scale), 1e-4f);
        var at = offset + Vector3.Transform(_center * scale, rotation);
        into.Add(new ConvexColliderShape(this, new SphereShape(r), PhysicsMath.J(at), PhysicsMath.Matrix(rotation)));
    }
}
