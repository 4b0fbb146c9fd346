using System.Numerics;
using Lantern;

namespace Vantor;

/// <summary>
/// The first-person player: reads input, turns the body (yaw) and the camera (pitch), moves the character
/// controller, eases the crouch heights, plays footsteps and runs its plug-in modules around its own steps.
/// Sits on the player object beside a <see cref="CharacterController"/>; the camera is a child.
/// </summary>
public partial class Player : Behaviour
{
    /// <summary>Stored look sensitivity (a float in the settings store).</summary>
    public const string SENSITIVITY_PREF_KEY = "CameraSensitivity";
    /// <summary>Sensitivity used when nothing usable is stored.</summary>
    public const float DefaultSensitivity = 1f;
    public const float MinSensitivity = 0.1f;
    public const float MaxSensitivity = 5f;

    private MainSettings mainSettings;
    private CameraSettings cameraExtraSettings;
    private ControlSettings controlSettings;
    private CollisionSettings collisionSettings;
    private MovementSettings movementSettings;
    private FootstepSettings footstepSettings;

    [NonSerialized] private readonly List<PlayerModule> _passModules = new();
    [NonSerialized] private readonly List<PlayerModule> _lookup = new();

    public delegate void OnAiredHandler();
    public delegate void OnLandedHandler(Vector3 oldVelocity);
    public delegate void OnFootstepHandler(AudioClip? clip, float volume, float pitch);
    public delegate void BeforeFinalMovementHandler(Vector3 finalMovement);
    public delegate void AfterFinalMovementHandler(Vector3 finalMovement);
    public delegate void CollisionDetectedHandler(ControllerColliderHit hit);

    /// <summary>Raised by the movement step of the frame after the one whose move left the ground.</summary>
    public event OnAiredHandler? OnAired;
    /// <summary>Raised by the movement step of the frame after a landing, with the velocity before the landing move.</summary>
    public event OnLandedHandler? OnLanded;
    /// <summary>Raised after each footstep sound, with its volume before the global volume.</summary>
    public event OnFootstepHandler? OnFootstep;
    /// <summary>Raised just before the sweep passes and the final move; a handler may overwrite <see cref="FinalMovement"/>.</summary>
    public event BeforeFinalMovementHandler? BeforeFinalMovement;
    /// <summary>Raised right after the final move.</summary>
    public event AfterFinalMovementHandler? AfterFinalMovement;
    /// <summary>Raised for the first hit of each collider since the hit lists were last emptied.</summary>
    public event CollisionDetectedHandler? CollisionDetected;

    public Player()
    {
        mainSettings = new MainSettings(this);
        cameraExtraSettings = new CameraSettings(this);
        controlSettings = new ControlSettings(this);
        collisionSettings = new CollisionSettings(this);
        movementSettings = new MovementSettings(this);
        footstepSettings = new FootstepSettings(this);
    }

    public MainSettings Main { get => mainSettings; set => mainSettings = value; }
    public CameraSettings CameraExtras { get => cameraExtraSettings; set => cameraExtraSettings = value; }
    public ControlSettings Controls { get => controlSettings; set => controlSettings = value; }
    public CollisionSettings Collisions { get => collisionSettings; set => collisionSettings = value; }
    public MovementSettings Movement { get => movementSettings; set => movementSettings = value; }
    public FootstepSettings Footstep { get => footstepSettings; set => footstepSettings = value; }

    /// <summary>The character controller on the player object, taken at the first frame.</summary>
    public CharacterController? Controller { get; private set; }

    /// <summary>Every <see cref="PlayerModule"/> on the player object, looked up on each read.</summary>
    public PlayerModule[] Modules => GetComponents<PlayerModule>();

    protected override void Start()
    {
        Controller = GetComponent<CharacterController>();
        if (Controller != null) Controller.EnableOverlapRecovery = collisionSettings.EnableOverlapRecovery;
        CollidingColliders = new List<Collider>(8);
        ColliderHits = new List<ControllerColliderHit>(8);
        OldIsGrounded = Controller != null && Controller.IsGrounded;
        CurrentHeight = mainSettings.Height;
        CurrentCameraHeight = mainSettings.CameraHeight;
        CurrentSpeedMultiplier = 1f;
        MovementDetectionThreshold = 0.001f;

        float yaw = Transform.EulerAngles.Y;
        float pitch = 0f;
        var camera = mainSettings.Camera;
        if (camera != null)
        {
            float x = camera.Transform.LocalEulerAngles.X;
            pitch = x > 180f ? 360f - x : -x;
        }
        LookAngles = TargetLookAngles = new Vector2(yaw, pitch);

        if (footstepSettings.FootstepAsset is not null) FootstepTimer = footstepSettings.FootstepAsset.WalkTimer;

        // Every module initialises, enabled or not.
        CollectModules(_passModules);
        foreach (var module in _passModules) module.Initialize();

        SubscribeToNightSystem();
    }

    protected override void OnDestroy() => UnsubscribeFromNightSystem();

    protected override void Update()
    {
        if (Controller == null) return;
        BeforeUpdate();
        DoMouse();
        DoMovement();
        UpdateHeight();
        DoMisc();
        DoFootsteps();
        AfterUpdate();
    }

    /// <summary>Runs <see cref="PlayerModule.BeforeUpdate"/> of each enabled module in execution order.</summary>
    protected virtual void BeforeUpdate()
    {
        CollectModules(_passModules);
        for (int i = 0; i < _passModules.Count; i++)
            if (_passModules[i].Enabled) _passModules[i].BeforeUpdate();
    }

    /// <summary>Runs <see cref="PlayerModule.AfterUpdate"/> of each enabled module in execution order.</summary>
    protected virtual void AfterUpdate()
    {
        CollectModules(_passModules);
        for (int i = 0; i < _passModules.Count; i++)
            if (_passModules[i].Enabled) _passModules[i].AfterUpdate();
    }

    // Fresh each pass, so modules added, removed or re-ordered take part at once; stable on equal orders.
    private void CollectModules(List<PlayerModule> into)
    {
        into.Clear();
        SceneObject.GetComponents(into);
        for (int i = 1; i < into.Count; i++)
        {
            var m = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].ExecutionOrder > m.ExecutionOrder) { into[j + 1] = into[j]; j--; }
            into[j + 1] = m;
        }
    }

    // Wired to the night system's phase change where the scene has one (Player.Phases.cs).
    partial void SubscribeToNightSystem();
    partial void UnsubscribeFromNightSystem();

    // ---- operations other systems call ----

    /// <summary>Moves the player to <paramref name="position"/>; with <paramref name="resetVelocity"/> it also stops it dead.</summary>
    public void TeleportTo(Vector3 position, bool resetVelocity)
    {
        Transform.Position = position;
        if (!resetVelocity) return;
        FinalMovement = Vector3.Zero;
        KinematicMovement = Vector3.Zero;
        KinematicAngles = Vector3.Zero;
        // Nothing carried over: the next airborne frame must not start from the old speed or the old input.
        NormalizedDesiredMovement = Vector3.Zero;
        NormalizedDesiredWorldMovement = Vector3.Zero;
        DesiredMovement = Vector3.Zero;
        DesiredWorldMovement = Vector3.Zero;
        OldVelocity = Vector3.Zero;
        if (Controller != null) Controller.ClearVelocity();
    }

    /// <summary>Adds a force: a one-frame velocity on the ground, an acceleration in the air.</summary>
    public void AddForce(Vector3 force) => ForceBuffer += force;

    /// <summary>Adds an impulse: a one-frame velocity.</summary>
    public void AddImpulse(Vector3 impulse) => ImpulseBuffer += impulse;
}
