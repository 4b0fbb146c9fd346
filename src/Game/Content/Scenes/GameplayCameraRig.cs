using System.Numerics;
using Lantern;
using static HollowHours.CameraShake;

namespace HollowHours.Content;

/// <summary>
/// The player's camera feel in the house: the camera holder's shake,
/// the flashlight with its on-screen switch, the scripted look out of the living room window, and the
/// moment the camera is set down on the boxes in the stair room while the body walks to the stairs.
/// </summary>
public static class GameplayCameraRig
{
    /// <summary>The living room look, under the content folder.</summary>
    public const string LivingRoomPath = "Data/CameraPaths/LivingRoomWindow.json";
    public const string FlashlightName = "Flashlight";

    public static void Build(GameplayRoots roots)
    {
        var player = roots.Player;
        if (player.Main.Camera == null) return;
        var holder = PlayerRig.CameraHolder(player.Main.Camera);
        if (holder != null) Shake(holder, player);
        Flashlight(player);
        // The look hands the camera back to its own parent, the sway pivot, so the sway goes on after it.
        var home = player.Main.Camera.Transform.Parent;
        if (home != null) LivingRoomLook(roots.HouseRoot, player, home);
        StairRoomPlacement(roots.HouseRoot, player);
    }

    // Breathing at rest, a sway when walking that grows with a sprint, and a slow heavy drift crouched. The
    // player's bob module already moves the camera up and down with the steps, so these are small turns.
    private static void Shake(Transform holder, Vantor.Player player)
    {
        var shake = holder.SceneObject.AddComponent<CameraShake>();
        shake.player = player;
        var idle = new ShakeProfile(IdleProfile);
        idle.yPosNoise.Add(Layer(0.35f, 0.004f, 11.3f));
        idle.xRotNoise.Add(Layer(0.3f, 0.35f, 42.7f));
        idle.yRotNoise.Add(Layer(0.2f, 0.3f, 97.1f));
        var walk = new ShakeProfile(WalkProfile);
        walk.xRotNoise.Add(Layer(1.1f, 0.35f, 150.2f));
        walk.zRotNoise.Add(Layer(0.8f, 0.45f, 233.9f));
        var sprint = new ShakeProfile(SprintProfile);
        sprint.xRotNoise.Add(Layer(1.8f, 0.7f, 311.4f));
        sprint.zRotNoise.Add(Layer(1.4f, 0.9f, 402.6f));
        sprint.yPosNoise.Add(Layer(2.2f, 0.008f, 518.8f));
        var crouch = new ShakeProfile(CrouchProfile);
        crouch.xRotNoise.Add(Layer(0.4f, 0.5f, 620.5f));
        crouch.zRotNoise.Add(Layer(0.3f, 0.6f, 777.7f));
        shake.profiles.AddRange(new[] { idle, walk, sprint, crouch });
    }

    private static NoiseSettings Layer(float frequency, float amplitude, float seed)
        => new() { frequency = frequency, amplitude = amplitude, noiseSeed = seed };

    // A spot light that follows the camera, off at the start; F or the round button on the right switches it.
    private static void Flashlight(Vantor.Player player)
    {
        var camera = player.Main.Camera!;
        var torch = new SceneObject(FlashlightName);
        torch.Transform.SetPositionAndRotation(camera.Transform.Position, camera.Transform.Rotation);
        var beam = new SceneObject("Flashlight Beam", torch.Transform).AddComponent<Light>();
        beam.Type = LightType.Spot;
        beam.Color = new Color(1f, 0.95f, 0.84f);
        beam.Range = 14f;
        beam.SpotAngle = 56f;
        beam.InnerSpotAngle = 30f;
        beam.Shadows = LightShadows.Soft;
        beam.Cookie = LightTextures.TorchCookie;
        // Held low and to the right: from the eye itself its shadows would hide behind what casts them.
        beam.Transform.LocalPosition = new Vector3(0.22f, -0.2f, 0.1f);

        var controller = camera.SceneObject.AddComponent<FlashlightController>();
        controller.cameraTransform = camera.Transform;
        controller.flashlight = torch;
        controller.toggleSound = GameSounds.Click;
        controller.lightIntensity = 2.4f;
        controller.startOn = false;
        controller.uiToggle = FlashlightButton();
    }

    private static Toggle FlashlightButton()
    {
        var canvas = Ui.CreateCanvas("Flashlight HUD", sortingOrder: 9, matchWidthOrHeight: 1f);
        var disc = Ui.CreateImage("Flashlight Button", canvas.Transform, new Color(1f, 1f, 1f, 0.2f), TouchControls.Disc);
        disc.RectTransform!.Place(new Vector2(1f, 0.5f), new Vector2(-110f, 40f), new Vector2(120f, 120f));
        var glow = Ui.CreateImage("On", disc.Transform, new Color(1f, 0.85f, 0.55f, 0.55f), TouchControls.Disc);
        glow.RectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84f, 84f));
        glow.RaycastTarget = false;
        var label = Ui.CreateText("Label", disc.Transform, "Light", 24f, TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.85f));
        label.RaycastTarget = false;
        var toggle = disc.SceneObject.AddComponent<Toggle>();
        toggle.Graphic = glow;
        toggle.SetIsOnWithoutNotify(false);
        return toggle;
    }

    // Stepping up to the living room window, the view leans in to look out at the front yard, lingers, and turns
    // round to the dark room behind, leaving the player with its back to the window. The path is authored looking
    // along its frame's +z: the frame turns it to face out of the window.
    private static void LivingRoomLook(Transform house, Vantor.Player player, Transform home)
    {
        var plan = HousePlan.Window("Living Room Window");
        var window = new Vector3(plan.Centre.X, 0f, plan.Centre.Z) - plan.Facing * (HousePieces.WallThickness * 0.5f);
        var frame = new SceneObject("Living Room Window Path Frame", house);
        frame.Transform.SetPositionAndRotation(window, MathUtil.LookRotation(plan.Facing, Vector3.UnitY));
        var importer = new SceneObject("Living Room Window Camera Path", frame.Transform).AddComponent<CameraAnimationImporter>();
        importer.animationFile = TextAsset.Load(LivingRoomPath);
        importer.playOnStart = false;

        var trigger = new SceneObject("Living Room Window Trigger", house);
        trigger.Transform.SetPositionAndRotation(window + Vector3.UnitY - plan.Facing * 0.85f, frame.Transform.Rotation);
        var box = trigger.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.9f, 2f, 0.5f);
        box.IsTrigger = true;
        var blend = trigger.AddComponent<BlendCameraAnimation>();
        blend.player = player;
        blend.animationImporter = importer;
        blend.cameraShakeTransform = home;
        blend.cameraLocalYOffset = player.Main.CameraHeight;
        blend.transitionInDuration = 0.6f;
        var destination = new SceneObject("Living Room Window Look End", frame.Transform);
        destination.Transform.LocalPosition = new Vector3(0f, 0f, -0.85f);
        destination.Transform.LocalEulerAngles = new Vector3(0f, 178f, 0f);
        blend.playerDestination = destination.Transform;
    }

    // Stepping into the storage room, the player sets the camera on the boxes, looking back at the stairs, walks
    // to the foot of them and picks the camera up again.
    private static void StairRoomPlacement(Transform house, Vantor.Player player)
    {
        var door = HousePlan.Doorway("Storage Door").Centre;
        var min = GrayboxHouse.StairRoomMin;
        var trigger = new SceneObject("Stair Room Placement Trigger", house);
        trigger.Transform.Position = new Vector3(door.X, 1f, min.Z + 0.5f);
        var box = trigger.AddComponent<BoxCollider>();
        box.Size = new Vector3(1f, 2f, 0.5f);
        box.IsTrigger = true;
        var placement = trigger.AddComponent<Vantor.CameraPlacementTrigger>();
        placement.player = player;
        var rest = new SceneObject("Camera On The Boxes", house);
        rest.Transform.Position = min + new Vector3(2.55f, 0.98f, 4.1f);
        rest.Transform.LookAt(min + new Vector3(1.4f, 0.5f, 1.2f));
        placement.cameraRestTransform = rest.Transform;
        var foot = new SceneObject("Foot Of The Stairs", house);
        foot.Transform.Position = min + new Vector3(1.0f, 0f, 2.0f);
        placement.playerDestination = foot.Transform;
        placement.placeDownDuration = 1.2f;
        placement.groundStayDuration = 1.5f;
        placement.pickUpDuration = 1.0f;
        placement.autoWalkSpeed = 1.4f;
    }
}
