using System.Collections;
using System.Numerics;
using Lantern;

namespace Vantor;

/// <summary>
/// A trigger volume that takes the player's camera as if the player set it down: the camera is lowered onto a
/// rest point, the body may walk to a spot meanwhile while the camera watches from its rest, and the camera
/// is lifted back into the player's head, with a small hand-held sway on both moves.
/// </summary>
public class CameraPlacementTrigger : Behaviour
{
    public enum CameraPlacementState { Idle = 0, PlacingDown = 1, WalkingToDestination = 2, OnGround = 3, PickingUp = 4 }

    private const string LogTag = "[CameraPlacementTrigger] ";
    /// <summary>Horizontal metres from the destination that count as arrived.</summary>
    public const float ArriveDistance = 0.15f;

    /// <summary>Used when the entering collider carries no player.</summary>
    public Player? player;
    public Transform? playerDestination;
    /// <summary>The camera's rest pose; unset: 0.1 m above the trigger, keeping the camera's rotation.</summary>
    public Transform? cameraRestTransform;
    public float placeDownDuration = 1f;
    public float groundStayDuration;
    public float pickUpDuration = 1f;
    /// <summary>Metres per second of the walk to the destination.</summary>
    public float autoWalkSpeed = 2f;
    public AnimationCurve placeDownCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public AnimationCurve pickUpCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public bool enableHandSway = true;
    public float swayIntensityX = 0.02f, swayIntensityY = 0.015f, swayIntensityZ = 0.01f;
    public float swaySpeed = 3f;
    /// <summary>Sway angle amplitude, degrees.</summary>
    public float swayRotationIntensity = 1.5f;
    public float swayRandomness = 0.3f;
    public bool disablePlayerInputDuringAnimation = true;
    public bool disableMouseLookDuringAnimation = true;
    public bool oneShot = true;
    public EventList OnSequenceStart = new();
    public EventList OnPlaceComplete = new();
    public EventList OnDestinationReached = new();
    public EventList OnPickUpStart = new();
    public EventList OnSequenceComplete = new();

    [NonSerialized] private bool hasTriggered;
    [NonSerialized] private Player? activePlayer;
    [NonSerialized] private Camera? playerCamera;
    [NonSerialized] private CharacterController? controller;
    [NonSerialized] private Vector3 cameraLocalPosition;
    [NonSerialized] private Quaternion cameraLocalRotation = Quaternion.Identity;
    [NonSerialized] private bool savedPlayer, savedAllowMovement, savedAllowMouseMove, savedEnabled;
    [NonSerialized] private bool walked;
    [NonSerialized] private Routine? routine;
    [NonSerialized] private float swayTimeOffset;
    [NonSerialized] private float verticalVelocity;

    public bool IsAnimating { get; private set; }
    public CameraPlacementState CurrentState { get; private set; }

    /// <summary>Seconds the walk is given before it gives up: twice the straight-line time plus one.</summary>
    public static float WalkTimeout(float distance, float speed) => speed > 0f ? 2f * distance / speed + 1f : 1f;

    protected override void Awake()
    {
        var trigger = GetComponent<Collider>();
        if (trigger == null)
        {
            Log.Warning(LogTag + "No collider on " + Name + "; adding a box collider as a trigger.", this);
            SceneObject.AddComponent<BoxCollider>().IsTrigger = true;
        }
        else if (!trigger.IsTrigger)
        {
            Log.Warning(LogTag + "Collider on " + Name + " is not set as a trigger. Enabling trigger mode.", this);
            trigger.IsTrigger = true;
        }
        swayTimeOffset = Application.Random.NextSingle() * 100f;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (IsAnimating || (oneShot && hasTriggered)) return;
        var p = other.GetComponent<Player>();
        if (p == null) p = other.GetComponentInParent<Player>();
        if (p == null) p = player;
        if (p == null) return;
        hasTriggered = true;
        StartSequence(p);
    }

    private void StartSequence(Player p)
    {
        if (IsAnimating) return;
        activePlayer = p;
        playerCamera = p.Main.Camera;
        controller = p.GetComponent<CharacterController>();
        if (playerCamera == null)
        {
            Log.Error(LogTag + "Player's camera is null. Cannot animate.", this);
            return;
        }
        if (routine is not null) StopRoutine(routine);
        routine = StartRoutine(Sequence());
    }

    public void ResetTrigger() => hasTriggered = false;

    private IEnumerator Sequence()
    {
        var p = activePlayer!;
        var cam = playerCamera!.Transform;

        IsAnimating = true;
        OnSequenceStart.Invoke();
        cameraLocalPosition = cam.LocalPosition;
        cameraLocalRotation = cam.LocalRotation;
        walked = false;
        if (disablePlayerInputDuringAnimation || disableMouseLookDuringAnimation)
        {
            savedAllowMovement = p.Movement.AllowMovement;
            savedAllowMouseMove = p.Movement.AllowMouseMove;
            savedEnabled = p.Enabled;
            savedPlayer = true;
            p.Enabled = false;
            if (disablePlayerInputDuringAnimation) p.Movement.AllowMovement = false;
            if (disableMouseLookDuringAnimation) p.Movement.AllowMouseMove = false;
        }

        Vector3 restPos;
        Quaternion restRot;
        if (cameraRestTransform != null) { restPos = cameraRestTransform.Position; restRot = cameraRestTransform.Rotation; }
        else { restPos = Transform.Position + new Vector3(0f, 0.1f, 0f); restRot = cam.Rotation; }

        // Lowering.
        CurrentState = CameraPlacementState.PlacingDown;
        var startPos = cam.Position;
        var startRot = cam.Rotation;
        float elapsed = 0f;
        while (elapsed < placeDownDuration)
        {
            elapsed += Time.DeltaTime;
            float progress = MathUtil.Clamp01(elapsed / placeDownDuration);
            float k = placeDownCurve.Evaluate(progress);
            PlaceCamera(cam, Vector3.Lerp(startPos, restPos, MathUtil.Clamp01(k)), Quaternion.Slerp(startRot, restRot, MathUtil.Clamp01(k)), elapsed, 1f - progress);
            yield return null;
        }
        cam.SetPositionAndRotation(restPos, restRot);
        OnPlaceComplete.Invoke();

        // The walk, while the camera watches from its rest.
        CurrentState = CameraPlacementState.WalkingToDestination;
        if (playerDestination != null)
        {
            walked = true;
            var goal = new Vector3(playerDestination.Position.X, p.Transform.Position.Y, playerDestination.Position.Z);
            float timeout = WalkTimeout(HorizontalDistance(p.Transform.Position, goal), autoWalkSpeed);
            float walking = 0f;
            verticalVelocity = 0f;
            while (true)
            {
                if (HorizontalDistance(p.Transform.Position, goal) <= ArriveDistance) { OnDestinationReached.Invoke(); break; }
                // Something in the way: give up and go on rather than hold the camera on the floor for ever.
                if (walking >= timeout) { Log.Warning(LogTag + Name + ": the destination could not be reached; going on.", this); break; }
                StepTowards(p, goal, Time.DeltaTime);
                cam.SetPositionAndRotation(restPos, restRot);
                yield return null;
                walking += Time.DeltaTime;
            }
            SyncLookYaw(p);
        }

        CurrentState = CameraPlacementState.OnGround;
        if (groundStayDuration > 0f)
        {
            float stayed = 0f;
            while (stayed < groundStayDuration)
            {
                cam.SetPositionAndRotation(restPos, restRot);
                yield return null;
                stayed += Time.DeltaTime;
            }
        }

        // Lifting back into the player's head, wherever the body is now.
        OnPickUpStart.Invoke();
        CurrentState = CameraPlacementState.PickingUp;
        startPos = cam.Position;
        startRot = cam.Rotation;
        elapsed = 0f;
        while (elapsed < pickUpDuration)
        {
            elapsed += Time.DeltaTime;
            float progress = MathUtil.Clamp01(elapsed / pickUpDuration);
            float k = pickUpCurve.Evaluate(progress);
            var body = p.Transform;
            var goalPos = body.Position + body.TransformDirection(cameraLocalPosition);
            var goalRot = Quaternion.Normalize(body.Rotation * cameraLocalRotation);
            PlaceCamera(cam, Vector3.Lerp(startPos, goalPos, MathUtil.Clamp01(k)), Quaternion.Slerp(startRot, goalRot, MathUtil.Clamp01(k)), elapsed, progress);
            yield return null;
        }

        cam.SetLocalPositionAndRotation(cameraLocalPosition, cameraLocalRotation);
        RestorePlayer();
        OnSequenceComplete.Invoke();
        routine = null;
        CurrentState = CameraPlacementState.Idle;
        IsAnimating = false;
    }

    private void PlaceCamera(Transform cam, Vector3 position, Quaternion rotation, float time, float intensity)
    {
        if (enableHandSway)
        {
            position += SwayOffset(time, intensity);
            rotation = Quaternion.Normalize(rotation * SwayRotation(time, intensity));
        }
        cam.SetPositionAndRotation(position, rotation);
    }

    /// <summary>One frame of the walk: turn toward the goal, fall or stick to the ground, move by the controller.</summary>
    private void StepTowards(Player p, Vector3 goal, float dt)
    {
        var body = p.Transform;
        var toGoal = goal - body.Position;
        var dir = toGoal.LengthSquared() > 1e-12f ? Vector3.Normalize(toGoal) : Vector3.Zero;
        var flat = new Vector3(dir.X, 0f, dir.Z);
        if (flat.LengthSquared() > 0.01f)
            body.Rotation = Quaternion.Slerp(body.Rotation, MathUtil.LookRotation(flat, Vector3.UnitY), MathUtil.Clamp01(dt * 5f));
        if (controller != null && controller.IsGrounded) verticalVelocity = -0.5f;
        else verticalVelocity += Physics.Gravity.Y * dt;
        var motion = new Vector3(dir.X * autoWalkSpeed, verticalVelocity, dir.Z * autoWalkSpeed) * dt;
        if (controller != null) controller.Move(motion);
        else body.Position += motion;
    }

    // The player's look step turns the body to its look yaw every frame: after the walk turned the body,
    // the look must agree or the view snaps back when the player runs again.
    private static void SyncLookYaw(Player p)
    {
        float yaw = p.Transform.EulerAngles.Y;
        p.Transform.Rotation = MathUtil.FromEuler(0f, yaw, 0f);
        p.LookAngles = new Vector2(yaw, p.LookAngles.Y);
        p.TargetLookAngles = new Vector2(yaw, p.TargetLookAngles.Y);
    }

    private static float HorizontalDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>The hand-held sway offset at <paramref name="time"/> seconds, metres, scaled by <paramref name="intensity"/>.</summary>
    public Vector3 SwayOffset(float time, float intensity)
    {
        float s = (swayTimeOffset + time) * swaySpeed;
        float r = swayRandomness;
        float x = swayIntensityX, y = swayIntensityY, z = swayIntensityZ;
        return new Vector3(
            (x * MathF.Sin(s) + r * x * MathF.Sin(2.3f * s + 1.5f) * 0.5f) * intensity,
            (y * MathF.Sin(1.7f * s + 0.5f) + r * y * MathF.Cos(0.8f * s) * 0.3f) * intensity,
            (z * MathF.Sin(1.3f * s + 1f) + r * z * MathF.Cos(2.1f * s + 0.8f) * 0.4f) * intensity);
    }

    /// <summary>The hand-held sway rotation (pitch and roll) at <paramref name="time"/> seconds, scaled by <paramref name="intensity"/>.</summary>
    public Quaternion SwayRotation(float time, float intensity)
    {
        float s = (swayTimeOffset + time) * swaySpeed;
        float r = swayRandomness, a = swayRotationIntensity;
        float pitch = (a * MathF.Sin(0.9f * s + 0.5f) * 0.5f + r * a * MathF.Cos(1.8f * s) * 0.2f) * intensity;
        float roll = (a * MathF.Sin(1.2f * s) + r * a * MathF.Sin(2.7f * s + 1f) * 0.3f) * intensity;
        return MathUtil.FromEuler(pitch, 0f, roll);
    }

    /// <summary>Stops a running sequence and gives the camera and the player's settings back at once.</summary>
    public void ForceStopAndReset()
    {
        if (routine is not null) { StopRoutine(routine); routine = null; }
        if (IsAnimating && activePlayer != null && playerCamera != null)
        {
            playerCamera.Transform.SetLocalPositionAndRotation(cameraLocalPosition, cameraLocalRotation);
            if (walked) SyncLookYaw(activePlayer);
        }
        RestorePlayer();
        IsAnimating = false;
        CurrentState = CameraPlacementState.Idle;
    }

    private void RestorePlayer()
    {
        if (!savedPlayer) return;
        savedPlayer = false;
        var p = activePlayer;
        if (p == null) return;
        p.Enabled = savedEnabled;
        if (disablePlayerInputDuringAnimation) p.Movement.AllowMovement = savedAllowMovement;
        if (disableMouseLookDuringAnimation) p.Movement.AllowMouseMove = savedAllowMouseMove;
    }

    protected override void OnDisable()
    {
        if (IsAnimating) ForceStopAndReset();
    }
}
