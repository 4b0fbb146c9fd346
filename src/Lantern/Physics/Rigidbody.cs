using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Lantern;

/// <summary>How a force given to <see cref="Rigidbody.AddForce"/> acts.</summary>
public enum ForceMode
{
    /// <summary>Newtons, spread over the next step.</summary>
    Force,
    /// <summary>m/s², spread over the next step, whatever the mass.</summary>
    Acceleration,
    /// <summary>N·s, at once.</summary>
    Impulse,
    /// <summary>m/s, at once, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>Render smoothing of a body between steps; stored for the renderer, the simulation ignores it.</summary>
public enum RigidbodyInterpolation { None, Interpolate, Extrapolate }

/// <summary>Axes along or about which a body may not move.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1, FreezePositionY = 1 << 2, FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4, FreezeRotationY = 1 << 5, FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Makes its object a simulated body: gravity, forces and contacts move it, and its transform follows
/// the body after every step. Colliders on the object and its children (up to another rigid body) move with it.
/// A kinematic body is moved by its transform or by <see cref="MovePosition"/> and pushes others with the real
/// velocity of that motion.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private RigidbodyInterpolation _interpolation;
    private RigidbodyConstraints _constraints;

    [NonSerialized] internal BodyLink? Link;
    [NonSerialized] internal PhysicsWorld? World;
    [NonSerialized] private Vector3 _pendingVelocity, _pendingAngularVelocity;
    [NonSerialized] internal Vector3 ForceSum, TorqueSum;
    [NonSerialized] private float _dampingDt = -1f;

    /// <summary>Mass in kilograms (at least 1e-6).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value)) return;
            _mass = MathF.Max(value, 1e-6f);
            UpdateMass();
        }
    }

    /// <summary>Linear drag per second: each step the velocity is scaled by max(0, 1 − drag × step).</summary>
    public float Drag
    {
        get => _drag;
        set { if (Collider.Usable(value)) { _drag = value; _dampingDt = -1f; } }
    }

    /// <summary>Angular drag per second, applied like <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set { if (Collider.Usable(value)) { _angularDrag = value; _dampingDt = -1f; } }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Link is not null) { Link.Body.AffectedByGravity = value; Wake(); }
        }
    }

    /// <summary>A kinematic body is not moved by forces or contacts. Turning it on stops the body.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            _pendingVelocity = _pendingAngularVelocity = Vector3.Zero;
            if (Link is null) return;
            var body = Link.Body;
            body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            Link.ReadTransform(out var p, out var q);
            Link.TargetPosition = Link.StepPosition = p;
            Link.TargetRotation = Link.StepRotation = q;
            Link.PendingMove = Link.MoveRequested = false;
            ForceSum = TorqueSum = Vector3.Zero;
            if (!value) UpdateMass();
            Wake();
        }
    }

    public RigidbodyInterpolation Interpolation { get => _interpolation; set => _interpolation = value; }

    private float _maxLinearVelocity = float.PositiveInfinity;

    /// <summary>Speed limit in metres per second, held every sub-step after the joint drives (default none).</summary>
    public float MaxLinearVelocity
    {
        get => _maxLinearVelocity;
        set { if (!float.IsNaN(value)) _maxLinearVelocity = MathF.Max(value, 0f); }
    }

    internal void LimitSpeed()
    {
        if (Link is null || _isKinematic || float.IsPositiveInfinity(_maxLinearVelocity)) return;
        var v = Link.Body.Velocity;
        float speed = v.Length();
        if (speed > _maxLinearVelocity) Link.Body.Velocity = v * (_maxLinearVelocity / speed);
    }

    private bool _continuous;

    /// <summary>Sweeps the body between steps so a small, fast body (a thrown item) cannot pass through a thin floor.</summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set
        {
            _continuous = value;
            if (Link is not null) Link.Body.EnableCcd = value;
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (Link is not null) { Link.Body.AllowedMotion = AllowedMotion(value); Wake(); }
        }
    }

    /// <summary>Velocity in m/s. For a kinematic body: the velocity of its motion during the last step.</summary>
    public Vector3 Velocity
    {
        get => Link is not null ? PhysicsMath.V(Link.Body.Velocity) : _pendingVelocity;
        set
        {
            if (!PhysicsMath.Finite(value)) return;
            if (Link is null) { _pendingVelocity = value; return; }
            if (_isKinematic) return;
            Link.Body.Velocity = PhysicsMath.J(value);
            Wake();
        }
    }

    /// <summary>Angular velocity in radians per second, world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Link is not null ? PhysicsMath.V(Link.Body.AngularVelocity) : _pendingAngularVelocity;
        set
        {
            if (!PhysicsMath.Finite(value)) return;
            if (Link is null) { _pendingAngularVelocity = value; return; }
            if (_isKinematic) return;
            Link.Body.AngularVelocity = PhysicsMath.J(value);
            Wake();
        }
    }

    /// <summary>The body's position; writing it teleports the body and its transform.</summary>
    public Vector3 Position
    {
        get => Link is not null ? PhysicsMath.V(Link.Body.Position) : Transform.Position;
        set { if (PhysicsMath.Finite(value)) Transform.Position = value; }
    }

    /// <summary>The body's rotation; writing it teleports the body and its transform.</summary>
    public Quaternion Rotation
    {
        get => Link is not null ? PhysicsMath.Q(Link.Body.Orientation) : Transform.Rotation;
        set { if (PhysicsMath.Finite(value)) Transform.Rotation = value; }
    }

    /// <summary>True while the body rests and is not simulated.</summary>
    public bool IsSleeping => Link is not null && !Link.Body.IsActive;

    public void Sleep() { if (Link is not null) Link.Body.SetActivationState(false); }
    public void WakeUp() => Wake();

    internal void Wake() { if (Link is not null) Link.Body.SetActivationState(true); }

    /// <summary>Adds a force through the body's origin (see <see cref="ForceMode"/>). Kinematic bodies ignore it.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Link is null || _isKinematic || !PhysicsMath.Finite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: ForceSum += force; break;
            case ForceMode.Acceleration: ForceSum += force * _mass; break;
            case ForceMode.Impulse: Link.Body.Velocity += PhysicsMath.J(force / _mass); break;
            case ForceMode.VelocityChange: Link.Body.Velocity += PhysicsMath.J(force); break;
        }
        Wake();
    }

    /// <summary>Adds a force at a world point, which also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (Link is null || _isKinematic || !PhysicsMath.Finite(force) || !PhysicsMath.Finite(position)) return;
        AddForce(force, mode);
        var torque = Vector3.Cross(position - Position, force);
        AddTorque(torque, mode);
    }

    /// <summary>Adds a torque (N·m for <see cref="ForceMode.Force"/>) about world axes.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (Link is null || _isKinematic || !PhysicsMath.Finite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: TorqueSum += torque; break;
            case ForceMode.Acceleration: TorqueSum += InertiaTimes(torque); break;
            case ForceMode.Impulse: Link.Body.AngularVelocity += PhysicsMath.J(InverseInertiaTimes(torque)); break;
            case ForceMode.VelocityChange: Link.Body.AngularVelocity += PhysicsMath.J(torque); break;
        }
        Wake();
    }

    /// <summary>Velocity of the body at a world point, turning included.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
        => Velocity + Vector3.Cross(AngularVelocity, worldPoint - Position);

    /// <summary>Moves a kinematic body to <paramref name="position"/> during the next step, with the velocity that takes; other bodies teleport.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!PhysicsMath.Finite(position)) return;
        if (Link is null) { Transform.Position = position; return; }
        if (!Link.MoveRequested) Link.TargetRotation = PhysicsMath.Q(Link.Body.Orientation);
        Link.TargetPosition = position;
        Link.MoveRequested = true;
        Link.PendingMove = true;
    }

    /// <summary>Turns a kinematic body to <paramref name="rotation"/> during the next step; other bodies teleport.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!PhysicsMath.Finite(rotation)) return;
        rotation = Quaternion.Normalize(rotation);
        if (Link is null) { Transform.Rotation = rotation; return; }
        if (!Link.MoveRequested) Link.TargetPosition = PhysicsMath.V(Link.Body.Position);
        Link.TargetRotation = rotation;
        Link.MoveRequested = true;
        Link.PendingMove = true;
    }

    // ---- world plumbing ----

    internal override void OnActivityChanged(bool active)
    {
        if (active)
        {
            if (Link is not null) return;
            if (World is null || World.IsDisposed) World = PhysicsWorld.TryCurrent;
            World?.EnsureRigidbodyLink(this);
        }
        else World?.RemoveRigidbody(this);
    }

    internal override void OnDetached() => World?.RemoveRigidbody(this);

    /// <summary>Copies the settings onto a freshly made body.</summary>
    internal void ApplyToBody()
    {
        var body = Link!.Body;
        body.AffectedByGravity = _useGravity;
        body.AllowedMotion = AllowedMotion(_constraints);
        body.EnableCcd = _continuous;
        _dampingDt = -1f;
        if (!_isKinematic)
        {
            body.Velocity = PhysicsMath.J(_pendingVelocity);
            body.AngularVelocity = PhysicsMath.J(_pendingAngularVelocity);
        }
        _pendingVelocity = _pendingAngularVelocity = Vector3.Zero;
        UpdateMass();
    }

    internal void UpdateMass()
    {
        if (Link is null) return;
        var body = Link.Body;
        bool convex = body.Shapes.Count > 0;
        foreach (var s in body.Shapes) if (s is MeshTriangleShape) { convex = false; break; }
        if (convex) body.SetMassInertia(_mass);
        else
        {
            // No volume to measure: a solid ball of 0.25 m.
            float i = 0.4f * _mass * 0.0625f;
            var inertia = new JSymmetricMatrix(i, 0, 0, i, 0, i);
            body.SetMassInertia(in inertia, _mass, false);
        }
    }

    /// <summary>Per-step damping from the per-second drag; refreshed when the drag or the step changes.</summary>
    internal void UpdateDamping(float dt)
    {
        if (_dampingDt == dt || Link is null) return;
        _dampingDt = dt;
        Link.Body.Damping = (Math.Clamp(_drag * dt, 0f, 1f), Math.Clamp(_angularDrag * dt, 0f, 1f));
    }

    /// <summary>Turns the accumulated forces into velocity for the coming step.</summary>
    internal void ApplyForces(float dt)
    {
        if (ForceSum == Vector3.Zero && TorqueSum == Vector3.Zero) return;
        var body = Link!.Body;
        if (ForceSum != Vector3.Zero) body.Velocity += PhysicsMath.J(ForceSum * (dt / _mass));
        if (TorqueSum != Vector3.Zero) body.AngularVelocity += PhysicsMath.J(InverseInertiaTimes(TorqueSum) * dt);
        ForceSum = TorqueSum = Vector3.Zero;
    }

    private Vector3 InverseInertiaTimes(Vector3 v)
    {
        var inv = Link!.Body.Data.InverseInertiaWorld;
        var j = PhysicsMath.J(v);
        return PhysicsMath.V(JVector.Transform(j, inv));
    }

    private Vector3 InertiaTimes(Vector3 v)
    {
        var inv = Link!.Body.Data.InverseInertiaWorld;
        if (!JSymmetricMatrix.Inverse(inv, out var inertia)) return Vector3.Zero;
        return PhysicsMath.V(JVector.Transform(PhysicsMath.J(v), inertia));
    }

    private static MotionAxes AllowedMotion(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }
}
