using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Lantern;

/// <summary>
/// Base of every collider: a shape on a scene object that blocks bodies and the character controller,
/// answers queries, or (as a trigger) reports overlaps. A collider without a rigid body on its object
/// or a parent is static; static colliders still follow their transform when it moves (doors).
/// </summary>
public abstract partial class Collider : Component
{
    private bool _isTrigger;
    private bool _enabled = true;

    [NonSerialized] internal BodyLink? Link;
    [NonSerialized] internal readonly List<RigidBodyShape> Shapes = new(1);
    [NonSerialized] internal int Id;
    [NonSerialized] internal int WorldIndex = -1;
    [NonSerialized] internal Vector3 BuiltScale;
    [NonSerialized] internal long BuiltStamp;
    /// <summary>The object's layer when contacts were last made; a change drops them.</summary>
    [NonSerialized] internal int SeenLayer;
    [NonSerialized] private PhysicsWorld? _world;

    /// <summary>A trigger reports overlaps instead of blocking.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            if (Link is null) return;
            if (value) PhysicsWorld.DropContacts(Link.Body);
            if (Link.Kind == LinkKind.Rigidbody) Link.Body.SetActivationState(true);
        }
    }

    /// <summary>A disabled collider leaves contacts, triggers and queries.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAttached && !Destroyed) WorldOrNull()?.Refresh(this);
        }
    }

    /// <summary>The rigid body this collider moves with: on its object or the nearest parent; null when static.</summary>
    public Rigidbody? AttachedRigidbody => Link is not null ? Link.Rigidbody : (IsAttached ? PhysicsWorld.FindBody(this) : null);

    /// <summary>World-space box around the collider, from its transform (also while disabled).</summary>
    public Bounds Bounds
    {
        get
        {
            GetLocalBounds(out var center, out var size);
            return new Bounds(center, size).Transformed(Transform.LocalToWorldMatrix);
        }
    }

    /// <summary>Whether the collider should be in the world now.</summary>
    internal virtual bool WantsWorld => !Destroyed && IsAttached && _enabled && SceneObject.ActiveCached;

    /// <summary>The collider's box in its own space, before the transform.</summary>
    internal abstract void GetLocalBounds(out Vector3 center, out Vector3 size);

    /// <summary>Creates the shapes in the body's frame, given the collider's pose relative to the body and its scale.</summary>
    internal abstract void CreateShapes(Vector3 offset, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into);

    internal void BuildShapes(BodyLink link)
    {
        Vector3 offset = Vector3.Zero;
        Quaternion rotation = Quaternion.Identity;
        if (!ReferenceEquals(link.Transform, Transform) && link.Kind != LinkKind.Controller)
        {
            var inv = Quaternion.Inverse(link.Transform.Rotation);
            rotation = Quaternion.Normalize(inv * Transform.Rotation);
            offset = Vector3.Transform(Transform.Position - link.Transform.Position, inv);
        }
        BuiltScale = Transform.LossyScale;
        BuiltStamp = Transform.ChainStamp(link.Transform);
        CreateShapes(offset, rotation, BuiltScale, Shapes);
    }

    /// <summary>Size, centre or mesh changed: rebuild the shapes if the collider is in the world.</summary>
    protected void ShapeChanged()
    {
        if (Link is not null) Link.World.Rebuild(this);
    }

    private PhysicsWorld? WorldOrNull()
    {
        if (_world is not null && !_world.IsDisposed) return _world;
        _world = PhysicsWorld.TryCurrent;
        return _world;
    }

    internal override void OnActivityChanged(bool active)
    {
        if (active) WorldOrNull()?.Refresh(this);
        else _world?.Remove(this);
    }

    internal override void OnDetached() => _world?.Remove(this);

    /// <summary>The world is going away: forget its handles.</summary>
    internal void ForgetWorld()
    {
        Link = null;
        Shapes.Clear();
        WorldIndex = -1;
        _world = null;
    }

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    internal static bool Usable(float v) => float.IsFinite(v) && v >= 0;
}
