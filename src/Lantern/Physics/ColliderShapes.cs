using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Lantern;

/// <summary>A physics shape that knows the collider it stands for.</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
    /// <summary>The index of the source triangle for mesh shapes, else -1.</summary>
    int TriangleIndex { get; }
}

/// <summary>A box, sphere or capsule placed in its body's frame.</summary>
internal sealed class ConvexColliderShape : TransformedShape, IColliderShape
{
    public ConvexColliderShape(Collider collider, RigidBodyShape shape, JVector translation, JMatrix orientation)
        : base(shape, translation, orientation)
    {
        Collider = collider;
    }

    public Collider Collider { get; }
    public int TriangleIndex => -1;
}

/// <summary>One triangle of a mesh collider.</summary>
internal sealed class MeshTriangleShape : TriangleShape, IColliderShape
{
    public MeshTriangleShape(Collider collider, TriangleMesh mesh, int index, int sourceIndex) : base(mesh, index)
    {
        Collider = collider;
        TriangleIndex = sourceIndex;
    }

    public Collider Collider { get; }
    public int TriangleIndex { get; }
}

/// <summary>The character controller's upright capsule, resized in place.</summary>
internal sealed class ControllerCapsuleShape : CapsuleShape, IColliderShape
{
    public ControllerCapsuleShape(Collider collider, float radius, float length) : base(radius, length)
    {
        Collider = collider;
    }

    public Collider Collider { get; }
    public int TriangleIndex => -1;
}
