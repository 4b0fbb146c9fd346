using System.Collections;
using System.Numerics;
using Lantern;

namespace HollowHours;

/// <summary>
/// A trigger that takes the player's camera for a scripted path: it locks the player, blends the camera onto
/// the path's first frame, lets it ride the path once, then hands it back to the camera holder looking the
/// way the path ended. However the sequence ends (its end, <see cref="ForceStop"/>, the trigger switched
/// off), the player gets the camera and the controls back.
/// </summary>
public class BlendCameraAnimation : Behaviour
{
    public enum AnimationState { Idle = 0, TransitionIn = 1, PlayingAnimation = 2, TransitionOut = 3 }

    public Vantor.Player? player;
    public CameraAnimationImporter? animationImporter;
    /// <summary>Where the player's body is teleported when the path starts; optional.</summary>
    public Transform? playerDestination;
    /// <summary>The camera holder that gets the camera back; the camera's parent when unset.</summary>
    public Transform? cameraShakeTransform;
    /// <summary>The camera's local height under the holder after the hand-back, metres.</summary>
    public float cameraLocalYOffset = 1.75f;
    /// <summary>Seconds of the blend onto the path, scaled time.</summary>
    public float transitionInDuration = 1f;
    public AnimationCurve transitionCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public string playerTag = "Player";
    public bool triggerOnce = true;
    public EventList onAnimationStarted = new();
    public EventList onAnimationEnded = new();
    public bool debugMode;

    [NonSerialized] private AnimationState _currentState;
    [NonSerialized] private bool _hasTriggered;
    [NonSerialized] private Camera? _playerCamera;
    [NonSerialized] private Transform? _cameraTransform;
    // The importer's parent; null when it has none, and then the path is in world space.
    [NonSerialized] private Transform? _animationParent;

    public AnimationState CurrentState => _currentState;

    public bool IsAnimationPlaying() => animationImporter != null && animationImporter.IsPlaying;

    private string Prefix => "BlendCameraAnimation '" + Name + "': ";

    protected override void Start()
    {
        if (player == null) { Fail("Player reference is not assigned!"); return; }
        if (animationImporter == null) { Fail("CameraAnimationImporter reference is not assigned!"); return; }
        _playerCamera = player.Main.Camera;
        if (_playerCamera == null) { Fail("the player has no camera!"); return; }
        _cameraTransform = _playerCamera.Transform;
        if (cameraShakeTransform == null)
        {
            var parent = _cameraTransform.Parent;
            if (parent == null) { Fail("CameraShake reference is not assigned and could not be auto-detected!"); return; }
            cameraShakeTransform = parent;
            Log.Warning(Prefix + "CameraShake reference not assigned, auto-detected: " + parent.Name, this);
        }
        _animationParent = animationImporter.Transform.Parent;
        animationImporter.playOnStart = false;
        // When the importer had its first frame before this one it is already playing on its own: hold it for the trigger.
        animationImporter.Stop();
        var trigger = GetComponent<Collider>();
        if (trigger == null || !trigger.IsTrigger)
            Log.Warning(Prefix + "No trigger collider found! Add a collider and set 'Is Trigger' to true.", this);
    }

    private void Fail(string message)
    {
        Log.Error(Prefix + message, this);
        Enabled = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Enabled || _currentState != AnimationState.Idle || (triggerOnce && _hasTriggered)) return;
        if (!other.CompareTag(playerTag) || player == null || _cameraTransform == null) return;
        _hasTriggered = true;
        Debug("Player entered trigger, starting camera animation sequence.");
        StartRoutine(Sequence());
    }

    public void ResetTrigger()
    {
        _hasTriggered = false;
        Debug("Trigger reset.");
    }

    private IEnumerator Sequence()
    {
        var cam = _cameraTransform!;
        var importer = animationImporter!;

        _currentState = AnimationState.TransitionIn;
        SetPlayerLocked(true);
        Debug("Player controls locked, starting transition in.");

        EndFrame(first: true, "Failed to parse animation data: ", out var localPos, out var localRot);
        var pathPos = ToWorld(localPos);
        var pathRot = ToWorld(localRot);

        var startPos = cam.Position;
        var startRot = cam.Rotation;
        float elapsed = 0f;
        while (elapsed < transitionInDuration)
        {
            elapsed += Time.DeltaTime;
            float k = transitionCurve.Evaluate(MathUtil.Clamp01(elapsed / transitionInDuration));
            cam.Position = Vector3.Lerp(startPos, pathPos, MathUtil.Clamp01(k));
            cam.Rotation = Quaternion.Slerp(startRot, pathRot, MathUtil.Clamp01(k));
            yield return null;
        }

        cam.SetPositionAndRotation(pathPos, pathRot);
        Debug("Transition in complete, starting animation playback.");
        _currentState = AnimationState.PlayingAnimation;
        onAnimationStarted.Invoke();
        cam.SetParent(_animationParent, true);
        cam.SetLocalPositionAndRotation(localPos, localRot);
        if (playerDestination != null && player != null)
        {
            player.TeleportTo(playerDestination.Position, true);
            player.Transform.Rotation = MathUtil.FromEuler(0f, playerDestination.EulerAngles.Y, 0f);
            Debug("Player teleported to destination.");
        }
        importer.PlayOnce();

        while (importer != null && importer.IsPlaying)
        {
            yield return null;
            if (importer == null || !importer.IsPlaying) break;
            cam.SetLocalPositionAndRotation(importer.Transform.LocalPosition, importer.Transform.LocalRotation);
        }

        _currentState = AnimationState.TransitionOut;
        EndFrame(first: false, "Failed to parse animation data for last frame: ", out _, out var lastRot);
        HandBack(ToWorld(lastRot));
        Debug("Camera snapped to CameraShake, using ACTUAL last frame rotation from animation data.");
        _currentState = AnimationState.Idle;
        onAnimationEnded.Invoke();
        Debug("Sequence complete, player controls restored.");
    }

    /// <summary>The path's first or last frame, read from the file again; the importer's own pose when the file has none.</summary>
    private void EndFrame(bool first, string warning, out Vector3 position, out Quaternion rotation)
    {
        var importer = animationImporter;
        if (importer != null)
        {
            if (importer.TryReadFile(out var data, out var error))
            {
                if (data!.frames.Count > 0)
                {
                    var f = first ? data.frames[0] : data.frames[^1];
                    position = f.Position;
                    rotation = f.Rotation;
                    return;
                }
            }
            else if (importer.animationFile is not null) Log.Warning(Prefix + warning + error, this);
        }
        position = importer != null ? importer.Transform.LocalPosition : Vector3.Zero;
        rotation = importer != null ? importer.Transform.LocalRotation : Quaternion.Identity;
    }

    private Vector3 ToWorld(Vector3 local) => _animationParent != null ? _animationParent.TransformPoint(local) : local;
    private Quaternion ToWorld(Quaternion local) => _animationParent != null ? Quaternion.Normalize(_animationParent.Rotation * local) : local;

    /// <summary>
    /// The camera goes back under the holder looking along <paramref name="worldRotation"/>: the body takes
    /// its yaw and the camera its pitch, and the look angles agree, so the player's next look step does not snap.
    /// </summary>
    private void HandBack(Quaternion worldRotation)
    {
        var cam = _cameraTransform;
        if (cam == null || cameraShakeTransform == null) { SetPlayerLocked(false); return; }
        cam.SetParent(cameraShakeTransform, false);
        cam.LocalPosition = new Vector3(0f, cameraLocalYOffset, 0f);
        cam.Rotation = worldRotation;
        var euler = MathUtil.ToEuler(worldRotation);
        float yaw = euler.Y, pitch = MathUtil.Signed(euler.X);
        if (player != null)
        {
            player.Transform.Rotation = MathUtil.FromEuler(0f, yaw, 0f);
            player.LookAngles = new Vector2(yaw, -pitch);
            player.TargetLookAngles = new Vector2(yaw, -pitch);
        }
        cam.LocalRotation = MathUtil.FromEuler(pitch, 0f, 0f);
        SetPlayerLocked(false);
    }

    /// <summary>Ends a running sequence at once and gives the camera and the controls back.</summary>
    public void ForceStop()
    {
        if (_currentState == AnimationState.Idle) return;
        StopAllRoutines();
        if (animationImporter != null) animationImporter.Stop();
        var cam = _cameraTransform;
        if (cam != null)
        {
            if (cameraShakeTransform != null) cam.SetParent(cameraShakeTransform, false);
            float height = player != null ? player.Main.CameraHeight : cameraLocalYOffset;
            cam.SetLocalPositionAndRotation(new Vector3(0f, height, 0f), Quaternion.Identity);
        }
        if (player != null)
        {
            // The camera now looks level: so does the look, keeping the body's yaw.
            player.LookAngles = new Vector2(player.LookAngles.X, 0f);
            player.TargetLookAngles = new Vector2(player.TargetLookAngles.X, 0f);
        }
        SetPlayerLocked(false);
        _currentState = AnimationState.Idle;
        Debug("Force stopped.");
    }

    // Switching the trigger off mid-sequence stops its routine; the player must not be left without a camera.
    protected override void OnDisable()
    {
        if (_currentState != AnimationState.Idle) ForceStop();
    }

    private void SetPlayerLocked(bool locked)
    {
        if (player == null) return;
        player.Controls.Holds.Set(this, locked);
        player.Movement.AllowMovement = !locked;
        player.Movement.AllowMouseMove = !locked;
    }

    private void Debug(string message)
    {
        if (debugMode) Log.Info(Prefix + message, this);
    }
}
