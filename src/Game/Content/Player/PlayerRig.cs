using System.Numerics;
using Lantern;
using Vantor;
using Vantor.Modules;

namespace HollowHours.Content;

/// <summary>
/// The first-person player as the scenes place it: "Player" (tag and layer "Player") with its character
/// controller, <see cref="Vantor.Player"/> and movement modules; under it a camera holder at the body origin, the
/// insanity sway's pivot and the camera "Camera" with the audio listener; and the on-screen controls.
/// </summary>
public static class PlayerRig
{
    public const string PlayerName = "Player";
    public const string PlayerTag = "Player";
    public const string CameraName = "Camera";
    public const string CameraHolderName = "Camera Holder";
    public const string SwayPivotName = "Sway Pivot";
    public const string FootstepSourceName = "Footstep Source";
    /// <summary>Metres at which the player's own steps fade out.</summary>
    public const float FootstepRange = 12f;

    /// <summary>Builds the rig at <paramref name="position"/>, turned to <paramref name="rotation"/>'s yaw.</summary>
    public static Vantor.Player Build(Vector3 position, Quaternion rotation)
    {
        var obj = new SceneObject(PlayerName) { Tag = PlayerTag, Layer = Layers.NameToLayer("Player") };
        obj.Transform.Position = position;
        obj.Transform.Rotation = MathUtil.FromEuler(0f, MathUtil.ToEuler(rotation).Y, 0f);

        // Agrees with the player's standing 1.7 m and crouched 0.8 m.
        var controller = obj.AddComponent<CharacterController>();
        controller.Radius = 0.35f;
        controller.Height = 1.7f;
        controller.Center = new Vector3(0f, 0.85f, 0f);
        controller.SkinWidth = 0.05f;
        controller.StepOffset = 0.3f;
        controller.SlopeLimit = 45f;
        controller.MinMoveDistance = 0.001f;

        var holder = new SceneObject(CameraHolderName, obj.Transform);
        // The sway owns only its pivot's pose, so the crouch (the camera's height), the shake (the holder) and
        // the collapse fall (the camera's turn) still move the view while it floats.
        var pivot = new SceneObject(SwayPivotName, holder.Transform);
        pivot.AddComponent<InsanityCameraSway>();
        var cameraObj = new SceneObject(CameraName, pivot.Transform) { Tag = Camera.MainCameraTag };
        cameraObj.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        var camera = cameraObj.AddComponent<Camera>();
        camera.FieldOfView = 65f;
        camera.NearClip = 0.05f;
        camera.FarClip = 100f;
        camera.BackgroundColor = Color.Black;
        cameraObj.AddComponent<AudioListener>();

        var player = obj.AddComponent<Vantor.Player>();
        player.Main.Camera = camera;
        // Ctrl held, or C (and the on-screen C) to toggle, as the README tells the player.
        player.Movement.Crouch.CrouchToggle = Vantor.Player.MovementSettings.CrouchSettings.CrouchToggleOption.Both;
        player.Footstep.FootstepAsset = GameFootsteps.Create();
        player.Footstep.Range = FootstepRange;
        // Steps, jumps and landings play through one source at the feet rather than a new object each.
        var feet = new SceneObject(FootstepSourceName, obj.Transform).AddComponent<AudioSource>();
        feet.PlayOnAwake = false;
        feet.SpatialBlend = 1f;
        feet.RolloffMode = AudioRolloffMode.Linear;
        feet.MaxDistance = FootstepRange;
        player.Footstep.TemplateAudioSource = feet;

        obj.AddComponent<BobModule>().ExecutionOrder = 0;
        var ladder = obj.AddComponent<LadderModule>();
        ladder.ExecutionOrder = 10;
        ladder.LadderLayerMask = Layers.GetMask("Ladder");
        obj.AddComponent<RigidbodyPushModule>().ExecutionOrder = 20;
        obj.AddComponent<SubliminalCameraModule>().ExecutionOrder = 30;
        obj.AddComponent<ZoomModule>().ExecutionOrder = 40;

        PlayerInteractionRig.Attach(player);
        Vision(obj, cameraObj);
        TouchControls.Build(player);
        return player;
    }

    /// <summary>The camera holder: the camera's parent, or the sway pivot's when the camera hangs from one.</summary>
    public static Transform? CameraHolder(Camera camera)
    {
        var parent = camera.Transform.Parent;
        return parent != null && parent.SceneObject.Name == SwayPivotName ? parent.Parent : parent;
    }

    /// <summary>What the player's eyes see: monsters listed, walls, doors and props in the way.</summary>
    public static int SightBlockingLayers => Layers.GetMask("Default", "Interaction", "Ladder", "Enemy");

    // The vision module on the player, its forward sensor on the camera: the monster it looks at, and the
    // television screen the watching task asks about.
    private static void Vision(SceneObject player, SceneObject camera)
    {
        var sensor = camera.AddComponent<LineOfSightSensor>();
        sensor.ViewAngle = 50f;
        sensor.Range = 18f;
        sensor.RaysPerTarget = 5;
        sensor.BlockingLayers = SightBlockingLayers;
        // Only the enemies' layer is listed, so the house's hundreds of colliders never crowd a monster out.
        sensor.DetectionLayers = Layers.GetMask("Enemy");
        sensor.DetectionTags.Add("Monster");
        player.AddComponent<PlayerVisionModule>().sightSensor = sensor;
    }
}
