using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>
/// The living room's television on its low cabinet: the set (its own object, on the interaction layer,
/// toggled by a press), the screen showing its programmes (a child with its own collider, which the
/// watching task looks for), a blue glow that flickers while it plays, the repair hatch at the back of its top
/// (a child with its own collider, for the repair task), and a remote on the cabinet with five buttons.
/// The front of the set faces local −z.
/// </summary>
public static class TelevisionSet
{
    /// <summary>Pixels of the picture: a small tube's worth, drawn and uploaded cheaply.</summary>
    public const int ScreenWidth = 320, ScreenHeight = 180;
    // The shaped case stands on its origin: body from 0.05 to 0.61 m up, front face at z -0.07, back at 0.12.
    private static readonly Vector3 CaseSize = new(0.92f, 0.62f, 0.19f);
    private static readonly Vector3 CaseCentre = new(0f, 0.31f, 0.025f);
    private static readonly Vector2 ScreenSize = new(0.78f, 0.44f);

    public sealed class Parts
    {
        public SceneObject Stand = null!;
        public TVVideoController Controller = null!;
        /// <summary>The screen's own object: the watching task's target.</summary>
        public SceneObject Screen = null!;
        public FixTelevisionTask Repair = null!;
        public readonly List<TVButton> Buttons = new();
    }

    public static Parts Build(Transform parent, Vector3 at, float yaw)
    {
        var parts = new Parts();
        var stand = new SceneObject("Television Stand", parent);
        stand.Transform.LocalPosition = at;
        stand.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        parts.Stand = stand;
        var cabinet = PropMeshes.TelevisionCabinet;
        var cabinetBody = HousePieces.Piece("Cabinet", stand.Transform, Vector3.Zero, cabinet[0], FurnitureMaterials.DarkWood);
        var cabinetCollider = cabinetBody.AddComponent<BoxCollider>();
        cabinetCollider.Size = new Vector3(1.4f, 0.5f, 0.45f);
        cabinetCollider.Center = new Vector3(0, 0.25f, 0);
        HousePieces.Piece("Cabinet Knobs", stand.Transform, Vector3.Zero, cabinet[1], PropMaterials.Brass);

        // The set: its collider covers the case, so a press anywhere on its front reaches the controller.
        var set = new SceneObject("Television", stand.Transform) { Layer = Layers.NameToLayer("Interaction") };
        set.SetActive(false);   // scene values first, then the creation call
        set.Transform.LocalPosition = new Vector3(0, 0.5f, 0.04f);
        var body = set.AddComponent<BoxCollider>();
        body.Size = CaseSize;
        body.Center = CaseCentre;
        HousePieces.Piece("Television Case", set.Transform, Vector3.Zero, PropMeshes.Television[0], PropMaterials.DarkPlastic);

        // The screen sits just proud of the case, on a layer neither the aim ray nor sight stops at.
        var screen = new SceneObject("Television Screen", set.Transform) { Layer = Layers.NameToLayer("Trigger") };
        screen.Transform.LocalPosition = new Vector3(0, 0.35f, CaseCentre.Z - CaseSize.Z * 0.5f - 0.012f);
        var screenRenderer = screen.AddComponent<MeshRenderer>();
        screenRenderer.Set(Mesh.Quad(ScreenSize.X, ScreenSize.Y), Material.Unlit(Color.White));
        screenRenderer.ShadowCastingMode = ShadowCastingMode.Off;
        var screenCollider = screen.AddComponent<BoxCollider>();
        screenCollider.Size = new Vector3(ScreenSize.X, ScreenSize.Y, 0.02f);
        screenCollider.IsTrigger = true;
        parts.Screen = screen;

        var glow = new SceneObject("Screen Glow", set.Transform);
        glow.Transform.LocalPosition = new Vector3(0, 0.35f, -0.6f);
        var light = glow.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(0.45f, 0.6f, 1f);
        light.Range = 4.5f;
        light.Intensity = 1.4f;
        var flicker = glow.AddComponent<TVLightFlicker>();
        flicker.targetLight = light;
        flicker.baseIntensity = 1.4f;

        var cursor = set.AddComponent<InteractableCursorInfo>();
        cursor.UseStateCursors = true;
        var sound = set.AddComponent<AudioSource>();
        sound.PlayOnAwake = false;
        sound.MaxDistance = 10f;
        var tv = set.AddComponent<TVVideoController>();
        tv.videoClips = TelevisionClips.All;
        tv.screenRenderer = screenRenderer;
        tv.objectToActivate = glow;
        tv.cursorInfo = cursor;
        tv.audioSource = sound;
        tv.volume = 0.6f;
        tv.textureWidth = ScreenWidth;
        tv.textureHeight = ScreenHeight;
        tv.showStaticWhenOff = true;
        tv.staticTexture = TelevisionClips.Static;
        parts.Controller = tv;

        // The repair panel: a service hatch on the back of the case's top, its own object and collider (standing
        // proud of the case), so a press on it is the repair task's and the set against the wall can be reached.
        var panel = new SceneObject("Television Back Panel", set.Transform);
        panel.Transform.LocalPosition = new Vector3(0, CaseCentre.Y + CaseSize.Y * 0.5f + 0.015f, CaseCentre.Z + CaseSize.Z * 0.5f - 0.07f);
        var panelCollider = panel.AddComponent<BoxCollider>();
        panelCollider.Size = new Vector3(0.74f, 0.07f, 0.16f);
        HousePieces.Piece("Back Panel Plate", panel.Transform, Vector3.Zero, Mesh.Box(new Vector3(0.7f, 0.03f, 0.14f)), Material.Lit(new Color(0.22f, 0.22f, 0.25f)));
        var repair = panel.AddComponent<FixTelevisionTask>();
        repair.tvController = tv;
        repair.autoPlayAfterRepair = true;
        var repairSound = panel.AddComponent<AudioSource>();
        repairSound.SpatialBlend = 1f;
        repairSound.MaxDistance = 12f;
        repair.audioSource = repairSound;
        repair.repairLoopSound = TaskSounds.RepairLoop;
        repair.repairCompleteSound = TaskSounds.ChoreDone;
        parts.Repair = repair;
        set.SetActive(true);

        Remote(stand.Transform, tv, parts.Buttons);
        return parts;
    }

    private static readonly (TVButtonAction Action, Color Colour)[] RemoteButtons =
    {
        (TVButtonAction.PlayPrevious, new Color(0.3f, 0.5f, 0.9f)),
        (TVButtonAction.TogglePlayPause, new Color(0.3f, 0.8f, 0.35f)),
        (TVButtonAction.Stop, new Color(0.85f, 0.2f, 0.2f)),
        (TVButtonAction.PlayNext, new Color(0.3f, 0.5f, 0.9f)),
        (TVButtonAction.PlayRandom, new Color(0.95f, 0.8f, 0.25f)),
    };

    // A remote lying on the cabinet's corner: previous, play/pause, stop, next, random.
    private static void Remote(Transform stand, TVVideoController tv, List<TVButton> into)
    {
        var remote = new SceneObject("Remote", stand);
        remote.Transform.LocalPosition = new Vector3(0.55f, 0.515f, -0.08f);
        remote.Transform.LocalEulerAngles = new Vector3(0, -20f, 0);
        HousePieces.Piece("Remote Body", remote.Transform, Vector3.Zero, Mesh.Box(new Vector3(0.07f, 0.03f, 0.3f)), Material.Lit(new Color(0.12f, 0.12f, 0.13f)));
        var click = remote.AddComponent<AudioSource>();
        click.SpatialBlend = 1f;
        click.MaxDistance = 6f;
        for (int i = 0; i < RemoteButtons.Length; i++)
        {
            var b = new SceneObject("Remote " + RemoteButtons[i].Action, remote.Transform) { Layer = Layers.NameToLayer("Interaction") };
            b.Transform.LocalPosition = new Vector3(0, 0.02f, -0.11f + i * 0.055f);
            b.AddComponent<MeshRenderer>().Set(Mesh.Box(new Vector3(0.045f, 0.012f, 0.04f)), Material.Lit(RemoteButtons[i].Colour));
            b.AddComponent<BoxCollider>().Size = new Vector3(0.06f, 0.03f, 0.05f);
            var button = b.AddComponent<TVButton>();
            button.tvController = tv;
            button.buttonAction = RemoteButtons[i].Action;
            button.audioSource = click;
            button.buttonPressSound = TelevisionClips.RemoteClick;
            into.Add(button);
        }
    }
}
