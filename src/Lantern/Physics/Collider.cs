namespace Lantern;

/// <summary>Base of every collider. The physics layer fills in shapes, triggers and queries.</summary>
public abstract partial class Collider : Component
{
    /// <summary>A trigger reports overlaps instead of blocking.</summary>
    public bool IsTrigger { get; set; }
    public bool Enabled { get; set; } = true;
}

/// <summary>What a character controller touched during a move.</summary>
public sealed partial class ControllerColliderHit
{
    public Collider Collider { get; internal set; } = null!;
    public System.Numerics.Vector3 Point { get; internal set; }
    public System.Numerics.Vector3 Normal { get; internal set; }
    public System.Numerics.Vector3 MoveDirection { get; internal set; }
    public float MoveLength { get; internal set; }
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
}
