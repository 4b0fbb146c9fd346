using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Lantern;

/// <summary>How a joint lets its body move along or about one axis.</summary>
public enum ConfigurableJointMotion { Locked, Limited, Free }

/// <summary>How a joint's rotation drive works.</summary>
public enum RotationDriveMode { XYAndZ, Slerp }

/// <summary>Whether a joint puts its body back when it strays too far.</summary>
public enum JointProjectionMode { None, PositionAndRotation }

/// <summary>A spring-damper pull: force (or torque) = spring × error + damper × relative velocity, up to a maximum.</summary>
public struct JointDrive
{
    public JointDrive(float positionSpring, float positionDamper, float maximumForce)
    {
        PositionSpring = positionSpring;
        PositionDamper = positionDamper;
        MaximumForce = maximumForce;
    }

    /// <summary>N per metre (N·m per radian for rotation).</summary>
    public float PositionSpring { get; set; }
    /// <summary>N per m/s (N·m per rad/s for rotation).</summary>
    public float PositionDamper { get; set; }
    /// <summary>Largest force (or torque) the drive applies.</summary>
    public float MaximumForce { get; set; }

    internal readonly bool Active => PositionSpring > 0 || PositionDamper > 0;
}

/// <summary>A joint limit: distance, bounciness and contact distance (stored; the drives hold the bodies together).</summary>
public struct SoftJointLimit
{
    public float Limit { get; set; }
    public float Bounciness { get; set; }
    public float ContactDistance { get; set; }
}

/// <summary>
/// Ties the rigid body on its object to <see cref="ConnectedBody"/> (or to the world) with force-limited drives:
/// linear drives pull the anchors together along the joint's axes, a slerp drive turns the body toward the
/// orientation it had relative to the connected body when the joint took effect, and projection puts the body
/// back within <see cref="ProjectionDistance"/> unless that would put it in or through a static collider.
/// The drives are implicit springs, stable at any stiffness and mass; walls still beat them because their force is capped.
/// Motion settings and limits are stored for callers; the drives and projection do the holding.
/// </summary>
public sealed class ConfigurableJoint : Component
{
    private Rigidbody? _connectedBody;
    private Vector3 _anchor;
    private Vector3 _connectedAnchor;
    private Vector3 _axis = Vector3.UnitX;
    private Vector3 _secondaryAxis = Vector3.UnitY;
    private bool _autoConfigureConnectedAnchor = true;
    private bool _enableCollision;

    [NonSerialized] private PhysicsWorld? _world;
    [NonSerialized] private BodyLink? _a, _b;
    [NonSerialized] private bool _resolved;
    [NonSerialized] private bool _bodiesIgnored;
    [NonSerialized] private Quaternion _restRelative = Quaternion.Identity;
    [NonSerialized] private bool _warned;

    /// <summary>The body held; null ties to the world (the connected anchor is then a world point).</summary>
    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set { if (!ReferenceEquals(_connectedBody, value)) { ReleaseBodies(_world); _connectedBody = value; _resolved = false; } }
    }

    /// <summary>Anchor in this body's local space.</summary>
    public Vector3 Anchor { get => _anchor; set { if (PhysicsMath.Finite(value)) _anchor = value; } }
    /// <summary>Anchor in the connected body's local space (world space without one).</summary>
    public Vector3 ConnectedAnchor { get => _connectedAnchor; set { if (PhysicsMath.Finite(value)) _connectedAnchor = value; } }
    /// <summary>When on, the connected anchor is set where the anchor is as the joint takes effect.</summary>
    public bool AutoConfigureConnectedAnchor { get => _autoConfigureConnectedAnchor; set => _autoConfigureConnectedAnchor = value; }
    /// <summary>The joint's X axis in this body's local space.</summary>
    public Vector3 Axis { get => _axis; set { if (PhysicsMath.Finite(value) && value.LengthSquared() > 1e-10f) _axis = value; } }
    /// <summary>The joint's Y axis in this body's local space.</summary>
    public Vector3 SecondaryAxis { get => _secondaryAxis; set { if (PhysicsMath.Finite(value) && value.LengthSquared() > 1e-10f) _secondaryAxis = value; } }

    public ConfigurableJointMotion XMotion { get; set; } = ConfigurableJointMotion.Free;
    public ConfigurableJointMotion YMotion { get; set; } = ConfigurableJointMotion.Free;
    public ConfigurableJointMotion ZMotion { get; set; } = ConfigurableJointMotion.Free;
    public ConfigurableJointMotion AngularXMotion { get; set; } = ConfigurableJointMotion.Free;
    public ConfigurableJointMotion AngularYMotion { get; set; } = ConfigurableJointMotion.Free;
    public ConfigurableJointMotion AngularZMotion { get; set; } = ConfigurableJointMotion.Free;
    public SoftJointLimit LinearLimit { get; set; }

    public JointDrive XDrive { get; set; }
    public JointDrive YDrive { get; set; }
    public JointDrive ZDrive { get; set; }
    /// <summary>Stored; used by no drive mode here.</summary>
    public JointDrive AngularXDrive { get; set; }
    /// <summary>Stored; used by no drive mode here.</summary>
    public JointDrive AngularYZDrive { get; set; }
    /// <summary>The rotation drive in <see cref="RotationDriveMode.Slerp"/> mode.</summary>
    public JointDrive SlerpDrive { get; set; }
    public RotationDriveMode RotationDriveMode { get; set; } = RotationDriveMode.XYAndZ;

    public JointProjectionMode ProjectionMode { get; set; } = JointProjectionMode.None;
    /// <summary>Metres the anchors may drift apart before projection puts the body back.</summary>
    public float ProjectionDistance { get; set; } = 0.1f;
    /// <summary>Degrees; stored (the angular axes here are free).</summary>
    public float ProjectionAngle { get; set; } = 180f;

    /// <summary>Whether the two joined bodies collide with each other.</summary>
    public bool EnableCollision
    {
        get => _enableCollision;
        set
        {
            if (_enableCollision == value) return;
            _enableCollision = value;
            if (!_resolved) return;
            ReleaseBodies(_world);
            _resolved = false;
        }
    }

    // ---- world plumbing ----

    internal override void OnActivityChanged(bool active)
    {
        if (active)
        {
            _world ??= PhysicsWorld.TryCurrent;
            _world?.AddJoint(this);
        }
        else _world?.RemoveJoint(this);
    }

    internal override void OnDetached() => _world?.RemoveJoint(this);

    internal void ReleaseBodies(PhysicsWorld? world)
    {
        if (_bodiesIgnored && world is not null && _a is not null && _b is not null) world.IgnoreBodies(_a.Body, _b.Body, false);
        _bodiesIgnored = false;
        _resolved = false;
        _a = _b = null;
    }

    internal void ForgetLink(BodyLink link, PhysicsWorld world)
    {
        if (ReferenceEquals(_a, link) || ReferenceEquals(_b, link)) ReleaseBodies(world);
    }

    private bool Resolve()
    {
        if (_resolved) return _a is not null;
        var rb = IsAttached ? SceneObject.GetComponent<Rigidbody>() : null;
        if (rb is null || rb.Link is null)
        {
            if (!_warned) { _warned = true; Log.Warning($"Joint on '{Name}' has no rigid body in play; it does nothing.", this); }
            return false;
        }
        BodyLink? b = null;
        if (_connectedBody is not null)
        {
            if (!_connectedBody.IsAlive || _connectedBody.Link is null) return false;
            b = _connectedBody.Link;
        }
        _a = rb.Link;
        _b = b;
        var qa = PhysicsMath.Q(_a.Body.Orientation);
        var pa = PhysicsMath.V(_a.Body.Position);
        var qb = b is null ? Quaternion.Identity : PhysicsMath.Q(b.Body.Orientation);
        var pb = b is null ? Vector3.Zero : PhysicsMath.V(b.Body.Position);
        if (_autoConfigureConnectedAnchor)
        {
            var anchorWorld = pa + Vector3.Transform(_anchor, qa);
            _connectedAnchor = Vector3.Transform(anchorWorld - pb, Quaternion.Inverse(qb));
        }
        _restRelative = Quaternion.Normalize(Quaternion.Inverse(qb) * qa);
        if (!_enableCollision && b is not null && _world is not null)
        {
            _world.IgnoreBodies(_a.Body, b.Body, true);
            _bodiesIgnored = true;
        }
        _resolved = true;
        return true;
    }

    private void Anchors(out Vector3 pa, out Vector3 pb, out Vector3 ra, out Vector3 rb)
    {
        var bodyA = _a!.Body;
        var qa = PhysicsMath.Q(bodyA.Orientation);
        ra = Vector3.Transform(_anchor, qa);
        pa = PhysicsMath.V(bodyA.Position) + ra;
        if (_b is null) { pb = _connectedAnchor; rb = Vector3.Zero; return; }
        var qb = PhysicsMath.Q(_b.Body.Orientation);
        rb = Vector3.Transform(_connectedAnchor, qb);
        pb = PhysicsMath.V(_b.Body.Position) + rb;
    }

    /// <summary>One sub-step of the drives, as implicit springs so any stiffness stays stable.</summary>
    internal void ApplyDrives(float h)
    {
        // A joint asked to go is already let go, though it is removed only at the end of the frame.
        if (!IsAlive || !Resolve() || !_a!.IsDynamic) return;
        var bodyA = _a.Body;
        var bodyB = _b?.Body;
        bool bDynamic = _b is not null && _b.IsDynamic;
        Anchors(out var pa, out var pb, out var ra, out var rb);
        var wa = PhysicsMath.V(bodyA.AngularVelocity);
        var va = PhysicsMath.V(bodyA.Velocity) + Vector3.Cross(wa, ra);
        var wb = bodyB is null ? Vector3.Zero : PhysicsMath.V(bodyB.AngularVelocity);
        var vb = bodyB is null ? Vector3.Zero : PhysicsMath.V(bodyB.Velocity) + Vector3.Cross(wb, rb);
        var error = pb - pa;
        var relative = va - vb;

        float ma = bodyA.Mass;
        float m = bDynamic ? ma * bodyB!.Mass / (ma + bodyB.Mass) : ma;
        var qa = PhysicsMath.Q(bodyA.Orientation);
        var x = Vector3.Transform(Vector3.Normalize(_axis), qa);
        var y0 = Vector3.Transform(Vector3.Normalize(_secondaryAxis), qa);
        var y = y0 - x * Vector3.Dot(y0, x);
        y = y.LengthSquared() > 1e-10f ? Vector3.Normalize(y) : (MathF.Abs(x.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitZ, x)) : Vector3.Normalize(Vector3.Cross(x, Vector3.UnitX)));
        var z = Vector3.Cross(x, y);

        var impulse = Vector3.Zero;
        impulse += LinearImpulse(XDrive, x, error, relative, m, h);
        impulse += LinearImpulse(YDrive, y, error, relative, m, h);
        impulse += LinearImpulse(ZDrive, z, error, relative, m, h);

        var angular = Vector3.Zero;
        if (RotationDriveMode == RotationDriveMode.Slerp && SlerpDrive.Active)
        {
            var qb = bodyB is null ? Quaternion.Identity : PhysicsMath.Q(bodyB.Orientation);
            var target = Quaternion.Normalize(qb * _restRelative);
            var turn = PhysicsMath.RotationBetween(qa, target);
            angular = AngularImpulse(SlerpDrive, bodyA, turn, wa - wb, h);
        }

        bool idle = impulse.LengthSquared() < 1e-14f && angular.LengthSquared() < 1e-14f;
        if (idle) return;
        bodyA.Velocity += PhysicsMath.J(impulse / ma);
        var invA = bodyA.Data.InverseInertiaWorld;
        var spin = angular + Vector3.Cross(ra, impulse);
        if (spin != Vector3.Zero) bodyA.AngularVelocity += JVector.Transform(PhysicsMath.J(spin), invA);
        if (bDynamic)
        {
            bodyB!.Velocity -= PhysicsMath.J(impulse / bodyB.Mass);
            var invB = bodyB.Data.InverseInertiaWorld;
            var spinB = angular + Vector3.Cross(rb, impulse);
            if (spinB != Vector3.Zero) bodyB.AngularVelocity -= JVector.Transform(PhysicsMath.J(spinB), invB);
        }
        if (!bodyA.IsActive) bodyA.SetActivationState(true);
    }

    private static Vector3 LinearImpulse(JointDrive d, Vector3 axis, Vector3 error, Vector3 relative, float m, float h)
    {
        if (!d.Active) return Vector3.Zero;
        float e = Vector3.Dot(error, axis);
        float u = Vector3.Dot(relative, axis);
        float k = MathF.Max(d.PositionSpring, 0f), c = MathF.Max(d.PositionDamper, 0f);
        float next = (u + h * k / m * e) / (1f + h * c / m + h * h * k / m);
        float force = m * (next - u) / h;
        float max = MathF.Max(d.MaximumForce, 0f);
        force = Math.Clamp(force, -max, max);
        return axis * (force * h);
    }

    private static Vector3 AngularImpulse(JointDrive d, RigidBody body, Vector3 turn, Vector3 relative, float h)
    {
        var inv = body.Data.InverseInertiaWorld;
        if (!JSymmetricMatrix.Inverse(inv, out var inertia)) return Vector3.Zero;
        float k = MathF.Max(d.PositionSpring, 0f), c = MathF.Max(d.PositionDamper, 0f);
        float s = h * c + h * h * k;
        var system = new JSymmetricMatrix(inertia.M11 + s, inertia.M12, inertia.M13, inertia.M22 + s, inertia.M23, inertia.M33 + s);
        if (!JSymmetricMatrix.Inverse(system, out var systemInv)) return Vector3.Zero;
        var u = PhysicsMath.J(relative);
        var rhs = JVector.Transform(u, inertia) + PhysicsMath.J(turn * (h * k));
        var next = JVector.Transform(rhs, systemInv);
        var torque = PhysicsMath.V(JVector.Transform(next - u, inertia)) / h;
        float max = MathF.Max(d.MaximumForce, 0f);
        float len = torque.Length();
        if (len > max && len > 0) torque *= max / len;
        if (!PhysicsMath.Finite(torque)) return Vector3.Zero;
        return torque * h;
    }

    /// <summary>After a step: puts the body back within the projection distance, unless a static collider is in the way.</summary>
    internal void Project(PhysicsWorld world)
    {
        if (!IsAlive || ProjectionMode == JointProjectionMode.None || !_resolved || _a is null || !_a.IsDynamic) return;
        Anchors(out var pa, out var pb, out _, out _);
        var error = pb - pa;
        float d = error.Length();
        float limit = MathF.Max(ProjectionDistance, 0f);
        if (!(d > limit)) return;
        var shift = error * (1f - limit / d);
        if (!PhysicsMath.Finite(shift) || world.ProjectionBlocked(_a, shift)) return;
        _a.Body.Position += PhysicsMath.J(shift);
    }
}
