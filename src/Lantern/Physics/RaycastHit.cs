using System.Numerics;

namespace Lantern;

/// <summary>Whether a query hits trigger volumes.</summary>
public enum QueryTriggers
{
    /// <summary>As <see cref="Physics.QueriesHitTriggers"/> says (true unless changed).</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>What a ray, sphere or capsule cast hit.</summary>
public struct RaycastHit
{
    /// <summary>World point of contact on the hit collider.</summary>
    public Vector3 Point { get; internal set; }
    /// <summary>Unit surface normal at the contact, pointing back toward the query.</summary>
    public Vector3 Normal { get; internal set; }
    /// <summary>How far the ray or shape travelled to the contact, in metres.</summary>
    public float Distance { get; internal set; }
    public Collider Collider { get; internal set; }
    /// <summary>Index of the hit triangle (into the mesh's triangle list / 3) on mesh colliders; -1 otherwise.</summary>
    public int TriangleIndex { get; internal set; }

    /// <summary>The rigid body the hit collider moves with; null for static colliders.</summary>
    public readonly Rigidbody? Rigidbody => Collider is null ? null : Collider.AttachedRigidbody;
    public readonly Transform? Transform => Collider is null ? null : Collider.Transform;
    public readonly SceneObject? SceneObject => Collider is null ? null : Collider.SceneObject;

    public override readonly string ToString() => Collider is null ? "no hit" : $"{Collider.Name} at {Point} ({Distance:0.###} m)";
}
