using System.Numerics;
using Lantern;

namespace Vantor.Modules;

/// <summary>
/// The physics grab: ties a "Grab" prop with a force-limited joint to the <see cref="GrabTargetSphere"/> before
/// the camera, so the prop stays physical, slides along walls and loses to them. Near a matching
/// <see cref="PropSocket"/> the joint stiffens and the target moves onto the socket's anchor.
/// This file holds grabbing and releasing; GrabModule.Socket.cs the socket mode.
/// </summary>
public sealed partial class GrabModule : PlayerModule
{
    private const float GrabDrag = 8f;
    private const float GrabAngularDrag = 3f;
    private const float MinHoldDistance = 0.5f;
    // Under half an interior wall's 0.1 m: a prop pressed against a wall slides along it this far per step at most.
    private const float MaxStepTravel = 0.04f;
    // Kept between a prop and the surface its carry is stopped at.
    private const float CarrySkin = 0.01f;

    public GrabTargetSphere? TargetSphere;
    /// <summary>Impulse of <see cref="ThrowObject"/>, N·s.</summary>
    public float ThrowForce = 10f;
    /// <summary>Speed limit of a released body, metres per second.</summary>
    public float MaxReleaseVelocity = 5f;
    /// <summary>A released body falls even if it did not before.</summary>
    public bool EnableGravityOnRelease = true;
    public float PositionSpring = 1000f, PositionDamper = 100f, MaxPositionForce = 1000f;
    public float AngularYZSpring = 75f, AngularYZDamper = 7f;
    public float RotationSpring = 30f, RotationDamper = 10f, MaxRotationForce = 50f;
    public bool EnableProjection = true;
    /// <summary>Metres and degrees.</summary>
    public float ProjectionDistance = 0.01f, ProjectionAngle = 5f;
    /// <summary>Look-ahead of the wall slide, metres.</summary>
    public float WallCheckDistance = 0.15f;
    public int WallLayers = Lantern.Physics.AllLayers;

    private Rigidbody? m_CurrentBody;
    private Collider? m_CurrentCollider;
    private ConfigurableJoint? m_CurrentJoint;
    private float m_OriginalDrag, m_OriginalAngularDrag;
    private bool m_OriginalUseGravity, m_OriginalIsKinematic;
    private float m_OriginalMaxVelocity;
    private float m_CarryRadius;
    private RigidbodyInterpolation m_OriginalInterpolation;
    private Transform? m_CameraTransform;
    private Rigidbody? m_TargetBody;
    private CharacterController? m_Controller;
    private RaycastHit m_WallHit;
    private RaycastHit m_CarryHit;
    private readonly List<PropSocket> m_Sockets = new();

    /// <summary>True while a body is held on its joint.</summary>
    public bool IsGrabbing => m_CurrentBody != null && m_CurrentJoint != null;

    /// <summary>The held body, or null.</summary>
    public Rigidbody? GrabbedBody => m_CurrentBody != null ? m_CurrentBody : null;

    /// <summary>The joint holding the body, or null.</summary>
    public ConfigurableJoint? CurrentJoint => m_CurrentJoint != null ? m_CurrentJoint : null;

    public override void Initialize()
    {
        var camera = Camera;
        m_CameraTransform = camera != null ? camera.Transform : null;
        if (TargetSphere == null)
        {
            Log.Warning("GrabModule: No GrabTargetSphere assigned! Please assign one in the inspector.", this);
            return;
        }
        m_TargetBody = TargetSphere.GetComponent<Rigidbody>();
        if (m_TargetBody == null) m_TargetBody = TargetSphere.SceneObject.AddComponent<Rigidbody>();
        m_TargetBody.IsKinematic = true;
        m_TargetBody.UseGravity = false;
        if (TargetSphere.TargetCamera == null) TargetSphere.TargetCamera = camera;
    }

    /// <summary>Starts holding <paramref name="body"/>, aimed at along <paramref name="hit"/>.</summary>
    public void StartGrab(Rigidbody? body, RaycastHit hit)
    {
        if (body == null || TargetSphere == null || m_TargetBody == null)
        {
            Log.Warning("GrabModule: Cannot grab - missing rigidbody or target sphere.", this);
            return;
        }
        // A socket that keeps its prop refuses before anything changes, the current grab included.
        var socket = FittedSocketOf(body);
        if (socket != null && !socket.CanRemoveFittedObject(body)) return;
        if (IsGrabbing) ReleaseGrab();

        // A fitted body's own flags are the ones its socket kept from before the fit.
        bool useGravity = body.UseGravity, isKinematic = body.IsKinematic;
        if (socket != null)
        {
            useGravity = socket.FittedUseGravity;
            isKinematic = socket.FittedIsKinematic;
            socket.BeginMagneticHold(this);
        }

        m_CurrentBody = body;
        m_CurrentCollider = hit.Collider;
        m_OriginalDrag = body.Drag;
        m_OriginalAngularDrag = body.AngularDrag;
        m_OriginalUseGravity = useGravity;
        m_OriginalIsKinematic = isKinematic;
        m_OriginalInterpolation = body.Interpolation;
        m_OriginalMaxVelocity = body.MaxLinearVelocity;
        m_CarryRadius = CarryRadiusOf(hit.Collider);

        body.IsKinematic = false;
        body.UseGravity = false;
        body.Drag = GrabDrag;
        body.AngularDrag = GrabAngularDrag;
        body.Interpolation = RigidbodyInterpolation.Interpolate;

        m_Controller = GetComponent<CharacterController>();
        if (m_Controller != null && m_CurrentCollider != null) Lantern.Physics.IgnoreCollision(m_Controller, m_CurrentCollider, true);

        float holdDistance = MathF.Max(hit.Distance, MinHoldDistance);
        TargetSphere.HoldDistance = holdDistance;
        TargetSphere.FallbackDistance = holdDistance;
        TargetSphere.IgnoredBody = body;
        TargetSphere.SnapToCameraTarget();

        m_CurrentJoint = CreateJoint(body.SceneObject);
    }

    private ConfigurableJoint CreateJoint(SceneObject obj)
    {
        var joint = obj.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = m_TargetBody;
        joint.Anchor = Vector3.Zero;
        joint.Axis = Vector3.UnitX;
        joint.SecondaryAxis = Vector3.UnitY;
        joint.AutoConfigureConnectedAnchor = false;
        joint.ConnectedAnchor = Vector3.Zero;
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Limited;
        joint.AngularXMotion = joint.AngularYMotion = joint.AngularZMotion = ConfigurableJointMotion.Free;
        joint.LinearLimit = new SoftJointLimit { Limit = 0f, Bounciness = 0f, ContactDistance = 0f };
        var drive = new JointDrive(PositionSpring, PositionDamper, MaxPositionForce);
        joint.XDrive = joint.YDrive = joint.ZDrive = drive;
        joint.AngularYZDrive = new JointDrive(AngularYZSpring, AngularYZDamper, float.MaxValue);
        joint.RotationDriveMode = RotationDriveMode.Slerp;
        joint.SlerpDrive = new JointDrive(RotationSpring, RotationDamper, MaxRotationForce);
        joint.ProjectionMode = EnableProjection ? JointProjectionMode.PositionAndRotation : JointProjectionMode.None;
        joint.ProjectionDistance = ProjectionDistance;
        joint.ProjectionAngle = ProjectionAngle;
        joint.EnableCollision = false;
        return joint;
    }

    /// <summary>Lets go of the held body: into the engaged socket, back into a magnetic hold's socket, or free.</summary>
    public void ReleaseGrab()
    {
        var body = m_CurrentBody;
        if (body == null) { Forget(); return; }

        if (m_IsInSocketMode && m_CurrentSocket != null)
        {
            var socket = m_CurrentSocket;
            ExitSocketMode();
            DestroyJoint();
            RestoreBody(body, intoSocket: true);
            socket.CompleteFit(body);
            Forget();
            return;
        }

        // A socket that went away while engaged leaves nothing of its look or drives behind.
        if (m_IsInSocketMode) ExitSocketMode();

        var holder = MagneticHolderOf(body);
        if (holder != null)
        {
            DestroyJoint();
            RestoreBody(body, intoSocket: true);
            Forget();
            holder.ReFitFromMagneticHold();
            return;
        }

        DestroyJoint();
        RestoreBody(body, intoSocket: false);
        if (!body.IsKinematic && MaxReleaseVelocity >= 0f)
        {
            var v = body.Velocity;
            float speed = v.Length();
            if (speed > MaxReleaseVelocity) body.Velocity = v * (MaxReleaseVelocity / speed);
        }
        Forget();
    }

    /// <summary>Releases the held body and throws it along the camera's forward.</summary>
    public void ThrowObject()
    {
        var body = m_CurrentBody;
        if (body == null) return;
        ReleaseGrab();
        if (body != null && m_CameraTransform != null) body.AddForce(m_CameraTransform.Forward * ThrowForce, ForceMode.Impulse);
    }

    /// <summary>Re-applies the linear and slerp drives from the fields to the live joint.</summary>
    public void UpdateJointSettings()
    {
        if (m_CurrentJoint == null) return;
        var drive = new JointDrive(PositionSpring, PositionDamper, MaxPositionForce);
        m_CurrentJoint.XDrive = m_CurrentJoint.YDrive = m_CurrentJoint.ZDrive = drive;
        m_CurrentJoint.SlerpDrive = new JointDrive(RotationSpring, RotationDamper, MaxRotationForce);
    }

    // The body as it was before the grab: drags, interpolation, kinematic flag and gravity. A socket takes
    // the body exactly so (it gives these flags back when the prop leaves it); a plain release turns gravity
    // on by default, so a prop that floated before falls now.
    private void RestoreBody(Rigidbody body, bool intoSocket)
    {
        body.Drag = m_OriginalDrag;
        body.AngularDrag = m_OriginalAngularDrag;
        body.Interpolation = m_OriginalInterpolation;
        body.MaxLinearVelocity = m_OriginalMaxVelocity;
        body.UseGravity = intoSocket ? m_OriginalUseGravity : EnableGravityOnRelease || m_OriginalUseGravity;
        body.IsKinematic = m_OriginalIsKinematic;
        if (body.IsKinematic)
        {
            // Nothing of the carry's motion survives a return to kinematic.
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }

    private void DestroyJoint()
    {
        if (m_CurrentJoint != null) Destroy(m_CurrentJoint);
        m_CurrentJoint = null;
    }

    private void Forget()
    {
        if (m_Controller != null && m_CurrentCollider != null) Lantern.Physics.IgnoreCollision(m_Controller, m_CurrentCollider, false);
        if (TargetSphere != null) TargetSphere.IgnoredBody = null;
        m_CurrentBody = null;
        m_CurrentCollider = null;
        m_GrabbedRenderer = null;
        m_OriginalMaterials = null;
    }

    // The smallest half size of the held collider: the carry sweep's prop is never wider than the prop itself.
    private static float CarryRadiusOf(Collider? collider)
    {
        if (collider == null) return 0.05f;
        var e = collider.Bounds.Extents;
        return MathF.Max(MathF.Min(e.X, MathF.Min(e.Y, e.Z)), 0.01f);
    }

    protected override void FixedUpdate()
    {
        if (!IsGrabbing) return;
        LimitCarry();
        SlideAlongWalls();
    }

    // The joint may pull a small prop farther in one step than a wall is thick. A sweep from the prop to
    // where the target will be after this step finds the surface between them, and the prop's speed is held
    // so the step cannot carry it past; the wall's contact then beats the joint as it does at walking pace.
    private void LimitCarry()
    {
        var body = m_CurrentBody!;
        var from = body.Position;
        var to = m_TargetBody!.Transform.Position;
        var path = to - from;
        float distance = path.Length();
        float dt = Time.FixedDeltaTime;
        body.MaxLinearVelocity = m_OriginalMaxVelocity;
        if (distance < 1e-4f || !(dt > 0f) || m_IsInSocketMode) return;
        var direction = path / distance;
        // Half the prop's size: a prop resting against a wall does not start the sweep inside it.
        float probe = m_CarryRadius * 0.5f;
        bool hit;
        using (Lantern.Physics.ExcludeFromQueries(body))
            hit = Lantern.Physics.SphereCast(from, probe, direction, out m_CarryHit, distance + m_CarryRadius, WallLayers, QueryTriggers.Ignore);
        if (!hit || IsLoose(m_CarryHit.Rigidbody)) return;
        // The whole prop touches where its centre is its radius off the surface, measured along the normal.
        float facing = MathF.Max(-Vector3.Dot(direction, m_CarryHit.Normal), 0.2f);
        float clear = MathF.Max(m_CarryHit.Distance - (m_CarryRadius - probe + CarrySkin) / facing, 0f);
        if (clear >= distance) return;
        body.MaxLinearVelocity = MathF.Min(m_OriginalMaxVelocity, MathF.Max(clear, MaxStepTravel) / dt);
    }

    private static bool IsLoose(Rigidbody? body) => body != null && !body.IsKinematic;

    // Wall slide: the part of the velocity that would carry the prop into a surface just ahead is taken away.
    private void SlideAlongWalls()
    {
        var body = m_CurrentBody!;
        var v = body.Velocity;
        float speed = v.Length();
        if (speed < 0.01f) return;
        bool hit;
        using (Lantern.Physics.ExcludeFromQueries(body))
            hit = Lantern.Physics.Raycast(body.Position, v / speed, out m_WallHit, WallCheckDistance, WallLayers, QueryTriggers.Ignore);
        if (!hit) return;
        float into = Vector3.Dot(v, m_WallHit.Normal);
        if (into < 0f) body.Velocity = v - m_WallHit.Normal * into;
    }

    private PropSocket? FittedSocketOf(Rigidbody body)
    {
        CollectSockets();
        foreach (var s in m_Sockets)
            if (s.IsFilled && ReferenceEquals(s.FittedObject, body)) return s;
        return null;
    }

    private PropSocket? MagneticHolderOf(Rigidbody body)
    {
        CollectSockets();
        foreach (var s in m_Sockets)
            if (s.IsBodyInMagneticHold(body)) return s;
        return null;
    }

    private void CollectSockets()
    {
        m_Sockets.Clear();
        Engine.Current!.Scenes.FindAll(m_Sockets);
    }
}
