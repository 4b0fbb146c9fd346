using System.Numerics;
using Jitter2.Dynamics;

namespace Lantern;

internal enum LinkKind { Static, Rigidbody, Controller }

/// <summary>
/// One body of the physics library and the transform it mirrors: a static collider's own body,
/// a rigid body with the colliders attached to it, or a character controller's capsule.
/// </summary>
internal sealed class BodyLink
{
    public BodyLink(PhysicsWorld world, RigidBody body, LinkKind kind, Transform transform, Collider? owner, Rigidbody? rigidbody)
    {
        World = world;
        Body = body;
        Kind = kind;
        Transform = transform;
        Owner = owner;
        Rigidbody = rigidbody;
        body.Tag = this;
    }

    public readonly PhysicsWorld World;
    public readonly RigidBody Body;
    public readonly LinkKind Kind;
    public readonly Transform Transform;
    /// <summary>The collider that owns a static or controller body.</summary>
    public readonly Collider? Owner;
    public readonly Rigidbody? Rigidbody;
    public readonly List<Collider> Colliders = new(2);

    /// <summary>The transform's chain stamp when the body last matched it.</summary>
    public long SyncedStamp = -1;
    /// <summary>The pose the body should have now (from the transform or a move request).</summary>
    public Vector3 TargetPosition;
    public Quaternion TargetRotation = Quaternion.Identity;
    /// <summary>The pose at the end of the last step; a mover travels from here to the target during a step.</summary>
    public Vector3 StepPosition;
    public Quaternion StepRotation = Quaternion.Identity;
    /// <summary>The target changed since the last step.</summary>
    public bool PendingMove;
    /// <summary>The target came from MovePosition / MoveRotation: the transform follows after the step.</summary>
    public bool MoveRequested;
    /// <summary>Travelling with a velocity during the current step.</summary>
    public bool Moving;
    /// <summary>Has taken part in at least one step; until then every move is a teleport.</summary>
    public bool Stepped;
    public int Index = -1;

    /// <summary>A body that never moves by itself: colliders without a rigid body.</summary>
    public bool IsStatic => Kind == LinkKind.Static;

    public bool IsDynamic => Kind == LinkKind.Rigidbody && !Rigidbody!.IsKinematic;

    /// <summary>The body pose the transform asks for.</summary>
    public void ReadTransform(out Vector3 position, out Quaternion rotation)
    {
        if (Kind == LinkKind.Controller)
        {
            var cc = (CharacterController)Owner!;
            position = cc.WorldCenter;
            rotation = Quaternion.Identity;
            return;
        }
        position = Transform.Position;
        rotation = Transform.Rotation;
    }

    public void SetBodyPose(Vector3 position, Quaternion rotation)
    {
        Body.Position = PhysicsMath.J(position);
        Body.Orientation = PhysicsMath.J(rotation);
    }
}
