using System.Numerics;

namespace Lantern;

/// <summary>
/// One contact of a character controller during a move, given to the controller object's
/// <c>OnControllerColliderHit</c>. Records are recycled after 256 further contacts of the same
/// controller, so copy what must live longer than a few frames.
/// </summary>
public sealed partial class ControllerColliderHit
{
    public CharacterController Controller { get; internal set; } = null!;
    public Collider Collider { get; internal set; } = null!;
    /// <summary>World point of contact on the collider.</summary>
    public Vector3 Point { get; internal set; }
    /// <summary>Unit normal from the surface toward the controller.</summary>
    public Vector3 Normal { get; internal set; }
    /// <summary>The move's direction (unit length).</summary>
    public Vector3 MoveDirection { get; internal set; }
    /// <summary>Length of the whole move that made the contact, metres.</summary>
    public float MoveLength { get; internal set; }
    /// <summary>The rigid body the collider moves with; null for static colliders.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
}
