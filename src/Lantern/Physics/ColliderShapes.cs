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

    /// <summary>
    /// The ray against the triangle's front face, its edges and corners included: a ray down a seam between two
    /// triangles (a terrain's grid line, a vertex under the player's feet) hits one of them instead of slipping
    /// through both.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        var tri = Mesh.Indices[Index];
        var a = Mesh.Vertices[tri.IndexA];
        var ab = Mesh.Vertices[tri.IndexB] - a;
        var ac = Mesh.Vertices[tri.IndexC] - a;
        var n = JVector.Cross(ab, ac);
        float facing = JVector.Dot(direction, n);
        if (facing >= 0f) return false;   // parallel, or from behind: one-sided
        // Moller-Trumbore, its bounds widened by a hair so the seam belongs to both sides.
        var s = origin - a;
        var p = JVector.Cross(direction, ac);
        float det = JVector.Dot(ab, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float u = JVector.Dot(s, p) / det;
        var q = JVector.Cross(s, ab);
        float v = JVector.Dot(direction, q) / det;
        const float slack = 1e-5f;
        if (u < -slack || v < -slack || u + v > 1f + slack) return false;
        float t = JVector.Dot(ac, q) / det;
        if (t < 0f) return false;
        lambda = t;
        normal = JVector.Normalize(n);
        return true;
    }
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
