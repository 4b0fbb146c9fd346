using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Lantern;

/// <summary>A box collider: <see cref="Size"/> metres in local space around <see cref="Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    /// <summary>Centre of the box in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (PhysicsMath.Finite(value) && value != _center) { _center = value; ShapeChanged(); } }
    }

    /// <summary>Full size of the box in the object's local space (each side at least 0).</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!PhysicsMath.Finite(value)) return;
            value = Vector3.Max(value, Vector3.Zero);
            if (value == _size) return;
            _size = value;
            ShapeChanged();
        }
    }

    internal override void GetLocalBounds(out Vector3 center, out Vector3 size) { center = _center; size = _size; }

    internal override void CreateShapes(Vector3 offset, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        var size = Vector3.Max(_size * PhysicsMath.Abs(scale), new Vector3(1e-4f));
        var at = offset + Vector3.Transform(_center * scale, rotation);
        into.Add(new ConvexColliderShape(this, new BoxShape(PhysicsMath.J(size)), PhysicsMath.J(at), PhysicsMath.Matrix(rotation)));
    }
}
