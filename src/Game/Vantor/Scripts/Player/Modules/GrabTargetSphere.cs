using System.Numerics;
using Lantern;

namespace Vantor.Modules;

/// <summary>
/// The kinematic point a grabbed prop is tied to: it follows the camera at the hold distance, keeps a buffer
/// off surfaces, and while a prop socket is engaged glides to the socket's anchor instead.
/// </summary>
public sealed class GrabTargetSphere : Behaviour
{
    public Camera? TargetCamera;
    public float MaxRaycastDistance = 100f;
    /// <summary>Surfaces the target keeps off.</summary>
    public int RaycastLayers = Lantern.Physics.AllLayers;
    /// <summary>Taken out of <see cref="RaycastLayers"/>.</summary>
    public int IgnoreLayers;
    /// <summary>Preferred distance before the camera, metres.</summary>
    public float HoldDistance = 2.5f;
    public float PositionSmoothSpeed = 28f;
    public float RotationSmoothSpeed = 15f;
    /// <summary>Radius of the casts: the target stays this far from surfaces.</summary>
    public float SurfaceBuffer = 0.5f;
    /// <summary>Distance used when the aim cast meets nothing.</summary>
    public float FallbackDistance = 2.5f;
    public bool ShowDebugGizmo = true;
    public float GizmoRadius = 0.1f;

    private Vector3 m_SmoothedPosition;
    private Quaternion m_SmoothedRotation = Quaternion.Identity;
    private bool m_IsInitialized;
    private PropSocket? m_ActiveSocket;
    private bool m_IsSocketing;

    /// <summary>The body held on this target; the casts look past its colliders.</summary>
    public Rigidbody? IgnoredBody { get; set; }

    public RaycastHit LastHitInfo { get; private set; }
    public bool DidHitSomething { get; private set; }
    public Vector3 TargetPosition => m_SmoothedPosition;
    public Quaternion TargetRotation => m_SmoothedRotation;
    public bool IsSocketing => m_IsSocketing;
    public PropSocket? ActiveSocket => m_ActiveSocket;

    private int CastLayers => RaycastLayers & ~IgnoreLayers;

    protected override void Awake()
    {
        var body = GetComponent<Rigidbody>();
        if (body == null) body = SceneObject.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
    }

    protected override void Start()
    {
        if (TargetCamera == null) TargetCamera = Camera.Main;
        if (TargetCamera == null) TargetCamera = Engine.Current!.Scenes.FindFirst<Camera>();
        if (TargetCamera == null) return;
        var cam = TargetCamera.Transform;
        m_SmoothedPosition = cam.Position + cam.Forward * HoldDistance;
        m_SmoothedRotation = cam.Rotation;
        m_IsInitialized = true;
    }

    /// <summary>Camera position plus forward times the hold distance, shortened where the view meets a surface.</summary>
    public Vector3 CalculateTargetPosition()
    {
        var cam = TargetCamera!.Transform;
        var origin = cam.Position;
        var forward = cam.Forward;
        float distance;
        bool hit;
        RaycastHit info;
        using (Lantern.Physics.ExcludeFromQueries(IgnoredBody))
            hit = Lantern.Physics.SphereCast(origin, SurfaceBuffer, forward, out info, MaxRaycastDistance - SurfaceBuffer, CastLayers, QueryTriggers.Ignore);
        if (hit)
        {
            DidHitSomething = true;
            LastHitInfo = info;
            distance = MathF.Max(MathF.Min(HoldDistance, info.Distance), 0.01f);
        }
        else
        {
            DidHitSomething = false;
            distance = FallbackDistance;
        }
        return origin + forward * distance;
    }

    protected override void LateUpdate()
    {
        if (TargetCamera == null) return;
        var cam = TargetCamera.Transform;
        Vector3 aimPosition;
        Quaternion aimRotation;
        float positionRate, rotationRate;
        if (m_IsSocketing && m_ActiveSocket != null && m_ActiveSocket.AnchorPoint != null)
        {
            aimPosition = m_ActiveSocket.AnchorPoint.Position;
            aimRotation = m_ActiveSocket.AnchorPoint.Rotation;
            positionRate = rotationRate = m_ActiveSocket.SnapStrength;
        }
        else
        {
            aimPosition = CalculateTargetPosition();
            aimRotation = cam.Rotation;
            positionRate = PositionSmoothSpeed;
            rotationRate = RotationSmoothSpeed;
        }

        if (!m_IsInitialized)
        {
            m_SmoothedPosition = aimPosition;
            m_SmoothedRotation = aimRotation;
            m_IsInitialized = true;
        }

        float dt = Time.DeltaTime;
        m_SmoothedPosition = Vector3.Lerp(m_SmoothedPosition, aimPosition, MathUtil.Clamp01(dt * positionRate));
        m_SmoothedRotation = Quaternion.Slerp(m_SmoothedRotation, aimRotation, MathUtil.Clamp01(dt * rotationRate));

        GuardSurface(cam.Position);
        Transform.Position = m_SmoothedPosition;
        Transform.Rotation = m_SmoothedRotation;
    }

    // Keeps the smoothed point the buffer's radius clear of anything between it and the camera.
    private void GuardSurface(Vector3 cameraPosition)
    {
        var toTarget = m_SmoothedPosition - cameraPosition;
        float d = toTarget.Length();
        if (!(d > SurfaceBuffer)) return;
        var direction = toTarget / d;
        bool hit;
        RaycastHit info;
        using (Lantern.Physics.ExcludeFromQueries(IgnoredBody))
            hit = Lantern.Physics.SphereCast(cameraPosition, SurfaceBuffer, direction, out info, d - SurfaceBuffer, CastLayers, QueryTriggers.Ignore);
        if (hit) m_SmoothedPosition = cameraPosition + direction * MathF.Max(info.Distance, 0.01f);
    }

    /// <summary>Puts the target at once where the camera aims.</summary>
    public void SnapToCameraTarget()
    {
        if (TargetCamera == null) return;
        SnapToPosition(CalculateTargetPosition(), TargetCamera.Transform.Rotation);
    }

    public void SnapToPosition(Vector3 position, Quaternion rotation)
    {
        m_SmoothedPosition = position;
        m_SmoothedRotation = rotation;
        m_IsInitialized = true;
        Transform.Position = position;
        Transform.Rotation = rotation;
    }

    /// <summary>Sets the hold and fallback distances, never under 0.5 m.</summary>
    public void SetHoldDistance(float distance)
    {
        HoldDistance = MathF.Max(distance, 0.5f);
        FallbackDistance = HoldDistance;
    }

    public void EngageSocket(PropSocket? socket)
    {
        if (socket == null) return;
        m_ActiveSocket = socket;
        m_IsSocketing = true;
    }

    public void DisengageSocket()
    {
        m_ActiveSocket = null;
        m_IsSocketing = false;
    }
}
