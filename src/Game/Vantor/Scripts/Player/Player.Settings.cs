using Lantern;

namespace Vantor;

public partial class Player
{
    /// <summary>Base of the player's settings records; knows the player that made it.</summary>
    public abstract class Settings
    {
        /// <summary>The player that owns this record, set when the player creates it.</summary>
        public Player Player { get; set; } = null!;

        protected Settings() { }
        protected Settings(Player player) { Player = player; }
    }

    /// <summary>The camera and the standing heights.</summary>
    public sealed class MainSettings : Settings
    {
        private Camera? camera;
        private float height = 1.7f;
        private float cameraHeight = 1.5f;

        public MainSettings() { }
        public MainSettings(Player player) : base(player) { }

        /// <summary>The player camera, a child of the player object.</summary>
        public Camera? Camera { get => camera; set => camera = value; }
        /// <summary>Standing body (controller) height, m.</summary>
        public float Height { get => height; set => height = value; }

        /// <summary>
        /// Standing camera height above the player origin, m. Setting it puts the camera there at once;
        /// the height step then eases it from there.
        /// </summary>
        public float CameraHeight
        {
            get => cameraHeight;
            set
            {
                cameraHeight = value;
                if (camera != null) camera.Transform.LocalPosition = System.Numerics.Vector3.UnitY * value;
            }
        }
    }

    /// <summary>Camera extras: the forward push by pitch.</summary>
    public sealed class CameraSettings : Settings
    {
        private bool enableCameraPitchOffset;
        // Looking down pushes the camera up to 0.2 m forward.
        private AnimationCurve pitchOffsetCurve = AnimationCurve.Flat(0f, 0f, -90f, 0.2f);

        public CameraSettings() { }
        public CameraSettings(Player player) : base(player) { }

        public bool EnableCameraPitchOffset { get => enableCameraPitchOffset; set => enableCameraPitchOffset = value; }
        /// <summary>Forward offset in m by pitch in degrees.</summary>
        public AnimationCurve PitchOffsetCurve { get => pitchOffsetCurve; set => pitchOffsetCurve = value; }
    }

    /// <summary>Input: the master switch, the axis and button names, the look sensitivity.</summary>
    public sealed class ControlSettings : Settings
    {
        private bool controlsEnabled = true;
        private bool rawInput = true;
        private bool mouseLocked = true;
        private string mouseXAxis = "Mouse X";
        private string mouseYAxis = "Mouse Y";
        private float mouseSensitivity = 1f;
        private float mouseSensitivityXMultiplier = 1f;
        private float mouseSensitivityYMultiplier = 1f;
        private float mouseSmoothing;
        private string horizontalAxis = "Horizontal";
        private string verticalAxis = "Vertical";
        private string jumpButton = "Jump";
        private string sprintButton = "Sprint";
        private string crouchButton = "Crouch";
        private string crouchToggleButton = "Crouch Toggle";

        public ControlSettings() { }
        public ControlSettings(Player player) : base(player) { }

        /// <summary>
        /// Master switch of the player's input: off, every read is idle and the cursor is freed. Reads false while
        /// anyone holds <see cref="Holds"/>, whatever was set.
        /// </summary>
        public bool ControlsEnabled { get => controlsEnabled && !holds.IsHeld; set => controlsEnabled = value; }
        /// <summary>The owners that take the controls away (the pause, the death screen, a task, a view): the player steers only when none does.</summary>
        public Lantern.Holds Holds => holds;
        [NonSerialized] private readonly Lantern.Holds holds = new();
        /// <summary>Axes are read unsmoothed.</summary>
        public bool RawInput { get => rawInput; set => rawInput = value; }
        /// <summary>Hide and lock the cursor while the controls are on.</summary>
        public bool MouseLocked { get => mouseLocked; set => mouseLocked = value; }
        public string MouseXAxis { get => mouseXAxis; set => mouseXAxis = value; }
        public string MouseYAxis { get => mouseYAxis; set => mouseYAxis = value; }
        /// <summary>Degrees of look per unit of look axis (bound to the stored "CameraSensitivity").</summary>
        public float MouseSensitivity { get => mouseSensitivity; set => mouseSensitivity = value; }
        public float MouseSensitivityXMultiplier { get => mouseSensitivityXMultiplier; set => mouseSensitivityXMultiplier = value; }
        public float MouseSensitivityYMultiplier { get => mouseSensitivityYMultiplier; set => mouseSensitivityYMultiplier = value; }
        /// <summary>Look smoothing, 0 (none) to 1.</summary>
        public float MouseSmoothing { get => mouseSmoothing; set => mouseSmoothing = Math.Clamp(value, 0f, 1f); }
        public string HorizontalAxis { get => horizontalAxis; set => horizontalAxis = value; }
        public string VerticalAxis { get => verticalAxis; set => verticalAxis = value; }
        public string JumpButton { get => jumpButton; set => jumpButton = value; }
        /// <summary>Held to sprint.</summary>
        public string SprintButton { get => sprintButton; set => sprintButton = value; }
        /// <summary>Held to crouch.</summary>
        public string CrouchButton { get => crouchButton; set => crouchButton = value; }
        /// <summary>Pressed to flip the crouch toggle.</summary>
        public string CrouchToggleButton { get => crouchToggleButton; set => crouchToggleButton = value; }
    }

    /// <summary>Overlap recovery and the sweep passes of the movement step.</summary>
    public sealed class CollisionSettings : Settings
    {
        private bool enableOverlapRecovery = true;
        private bool continuousCollisionDetection = true;
        private float continuousCollisionDetectionStrength = 0.01f;
        private int continuousCollisionDetectionPasses = 1;

        public CollisionSettings() { }
        public CollisionSettings(Player player) : base(player) { }

        /// <summary>Copied to the controller at the first frame; setting it applies it at once.</summary>
        public bool EnableOverlapRecovery
        {
            get => enableOverlapRecovery;
            set
            {
                enableOverlapRecovery = value;
                if (Player is not null && Player.Controller != null) Player.Controller.EnableOverlapRecovery = value;
            }
        }

        public bool ContinuousCollisionDetection { get => continuousCollisionDetection; set => continuousCollisionDetection = value; }
        /// <summary>Sweep step scale, 0.0001..0.1.</summary>
        public float ContinuousCollisionDetectionStrength { get => continuousCollisionDetectionStrength; set => continuousCollisionDetectionStrength = Math.Clamp(value, 0.0001f, 0.1f); }
        /// <summary>Sweep passes per frame, 1..8.</summary>
        public int ContinuousCollisionDetectionPasses { get => continuousCollisionDetectionPasses; set => continuousCollisionDetectionPasses = Math.Clamp(value, 1, 8); }
    }

    /// <summary>Walking, air steering, jumping, sprinting and crouching.</summary>
    public sealed class MovementSettings : Settings
    {
        private bool allowMouseMove = true;
        private bool allowMovement = true;
        private float speed = 3.5f;
        private float acceleration = 8f;
        private float deceleration = 8f;
        // Full speed up to half the slope limit, falling smoothly to nothing at the limit.
        private AnimationCurve slopeSpeedMultiplierCurve = AnimationCurve.Flat(0.5f, 1f, 1f, 0f);
        private bool airControl = true;
        private float airAccelerate = 10f;
        private bool smartStrafing = true;
        private bool verticalStrafing = true;
        private bool horizontalStrafing = true;
        private float strafingSpeed = 1f;
        private JumpSettings jumpSettings;
        private SprintSettings sprintSettings;
        private CrouchSettings crouchSettings;

        public MovementSettings() : this(null!) { }

        public MovementSettings(Player player) : base(player)
        {
            jumpSettings = new JumpSettings(player);
            sprintSettings = new SprintSettings(player);
            crouchSettings = new CrouchSettings(player);
        }

        /// <summary>Look input allowed.</summary>
        public bool AllowMouseMove { get => allowMouseMove; set => allowMouseMove = value; }
        /// <summary>Walking, jumping, voluntary crouching and air control allowed.</summary>
        public bool AllowMovement { get => allowMovement; set => allowMovement = value; }
        /// <summary>Walking speed, m/s.</summary>
        public float Speed { get => speed; set => speed = value; }
        /// <summary>Easing rate toward input, per second, 0.0001..1000.</summary>
        public float Acceleration { get => acceleration; set => acceleration = Math.Clamp(value, 0.0001f, 1000f); }
        /// <summary>Easing rate toward rest, per second, 0.0001..1000.</summary>
        public float Deceleration { get => deceleration; set => deceleration = Math.Clamp(value, 0.0001f, 1000f); }
        /// <summary>Speed factor by slope steepness as a fraction of the slope limit.</summary>
        public AnimationCurve SlopeSpeedMultiplierCurve { get => slopeSpeedMultiplierCurve; set => slopeSpeedMultiplierCurve = value; }
        public bool AirControl { get => airControl; set => airControl = value; }
        /// <summary>Air acceleration, 0..1000.</summary>
        public float AirAccelerate { get => airAccelerate; set => airAccelerate = Math.Clamp(value, 0f, 1000f); }
        public bool SmartStrafing { get => smartStrafing; set => smartStrafing = value; }
        public bool VerticalStrafing { get => verticalStrafing; set => verticalStrafing = value; }
        public bool HorizontalStrafing { get => horizontalStrafing; set => horizontalStrafing = value; }
        public float StrafingSpeed { get => strafingSpeed; set => strafingSpeed = value; }
        public JumpSettings Jump { get => jumpSettings; set => jumpSettings = value; }
        public SprintSettings Sprint { get => sprintSettings; set => sprintSettings = value; }
        public CrouchSettings Crouch { get => crouchSettings; set => crouchSettings = value; }

        public sealed class JumpSettings : Settings
        {
            private bool allowJump = true;
            private bool autoJump;
            private float power = 3f;

            public JumpSettings() { }
            public JumpSettings(Player player) : base(player) { }

            public bool AllowJump { get => allowJump; set => allowJump = value; }
            /// <summary>Holding the button repeats jumps; otherwise each jump needs a press.</summary>
            public bool AutoJump { get => autoJump; set => autoJump = value; }
            /// <summary>Upward speed added at a jump, m/s.</summary>
            public float Power { get => power; set => power = value; }
        }

        public sealed class SprintSettings : Settings
        {
            private bool allowSprint = true;
            private float speedMultiplier = 2f;

            public SprintSettings() { }
            public SprintSettings(Player player) : base(player) { }

            public bool AllowSprint { get => allowSprint; set => allowSprint = value; }
            public float SpeedMultiplier { get => speedMultiplier; set => speedMultiplier = value; }
        }

        public sealed class CrouchSettings : Settings
        {
            /// <summary>How crouching is asked for.</summary>
            public enum CrouchToggleOption : byte
            {
                /// <summary>The crouch button is held.</summary>
                CrouchHoldOnly = 0,
                /// <summary>The toggle button flips a flag.</summary>
                CrouchToggleOnly = 1,
                /// <summary>Either.</summary>
                Both = 2,
            }

            private bool allowCrouch = true;
            private bool allowCrouchJump;
            private CrouchToggleOption crouchToggle = CrouchToggleOption.CrouchHoldOnly;
            private float crouchHeight = 0.8f;
            private float crouchCameraHeight = 0.6f;
            private float crouchingSpeed = 7.5f;
            private float speedMultiplier = 0.75f;

            public CrouchSettings() { }
            public CrouchSettings(Player player) : base(player) { }

            public bool AllowCrouch { get => allowCrouch; set => allowCrouch = value; }
            /// <summary>Crouching allowed in the air (and the camera-holding body shift).</summary>
            public bool AllowCrouchJump { get => allowCrouchJump; set => allowCrouchJump = value; }
            public CrouchToggleOption CrouchToggle { get => crouchToggle; set => crouchToggle = value; }
            /// <summary>Crouched body height, m.</summary>
            public float CrouchHeight { get => crouchHeight; set => crouchHeight = value; }
            /// <summary>Crouched camera height, m.</summary>
            public float CrouchCameraHeight { get => crouchCameraHeight; set => crouchCameraHeight = value; }
            /// <summary>Easing rate of body and camera heights, per second.</summary>
            public float CrouchingSpeed { get => crouchingSpeed; set => crouchingSpeed = value; }
            /// <summary>Speed factor while crouched.</summary>
            public float SpeedMultiplier { get => speedMultiplier; set => speedMultiplier = value; }
        }
    }

    /// <summary>Where and how loud footsteps play.</summary>
    public sealed class FootstepSettings : Settings
    {
        private FootstepAsset? footstepAsset;
        private bool is3D = true;
        private AudioSource? templateAudioSource;
        private float globalVolume = 1f;
        private float range = -1f;

        public FootstepSettings() { }
        public FootstepSettings(Player player) : base(player) { }

        public FootstepAsset? FootstepAsset { get => footstepAsset; set => footstepAsset = value; }
        /// <summary>Steps play at the player (3D) rather than in the head (2D).</summary>
        public bool Is3D { get => is3D; set => is3D = value; }
        /// <summary>When set, every step plays through this source instead of a temporary one.</summary>
        public AudioSource? TemplateAudioSource { get => templateAudioSource; set => templateAudioSource = value; }
        /// <summary>Factor on every footstep, jump, landing and ladder sound, 0..1.</summary>
        public float GlobalVolume { get => globalVolume; set => globalVolume = Math.Clamp(value, 0f, 1f); }
        /// <summary>Linear roll-off distance, m; 0 or less for the default roll-off.</summary>
        public float Range { get => range; set => range = value; }
    }
}
