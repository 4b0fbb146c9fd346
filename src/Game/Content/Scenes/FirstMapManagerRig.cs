using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>
/// The first map's manager: the approach to the house through the woods at night, with a few dark figures on
/// the "Dolmark" layer that vanish once the player has seen them and looked away, the player with a
/// line-of-sight sensor on its camera, and the pause panel (sensitivity, Resume, Menu, Reset sensitivity).
/// </summary>
public static class FirstMapManagerRig
{
    public const string TargetLayer = "Dolmark";

    /// <summary>Where the player starts: the yard's south end, looking north.</summary>
    public static readonly Vector3 PlayerStart = new(0f, 0f, -12f);

    public static void Build(Vantor.Player player)
    {
        var approach = FirstMapApproach.Build();
        if (player.Footstep.FootstepAsset is { } steps) FirstMapApproach.LinkFootsteps(steps, approach.Ground);

        // Until the player's vision arrives, a plain sensor on the camera sees the figures.
        var eye = player.Main.Camera != null ? player.Main.Camera.SceneObject : player.SceneObject;
        var sensor = eye.AddComponent<LineOfSightSensor>();
        sensor.ViewAngle = 60f;
        sensor.Range = 25f;
        sensor.DetectionLayers = Layers.GetMask(TargetLayer);
        sensor.BlockingLayers = Layers.GetMask("Default");
        // Each look gathers every ground triangle within its range before it keeps the figures: ten a second is
        // soon enough to catch a glance, and a fraction of the cost of every frame.
        sensor.PulseInterval = 0.1f;
        // No monster walks this map, so the player's own vision would look for one every frame in vain.
        if (player.GetComponent<PlayerVisionModule>()?.sightSensor is { } vision) vision.PulseEveryFrame = false;

        var manager = new SceneObject("First Map Manager").AddComponent<StartGameplayManager>();
        manager.playerController = player;
        manager.sightSensor = sensor;
        manager.targetLayer = TargetLayer;
        PauseScreen(manager);

        Figure(new Vector3(-3.5f, 0f, 2f), 160f);
        Figure(new Vector3(4f, 0f, 8f), 200f);
        Figure(new Vector3(-1f, 0f, 13.5f), 180f);
    }

    private static void PauseScreen(StartGameplayManager manager)
    {
        var canvas = Ui.CreateCanvas("First Map Pause", GameplayTaskHud.MenuCanvasOrder);
        var button = Ui.CreateButton("Pause Button", canvas.Transform, "II", new Vector2(0.5f, 1f), new Vector2(0f, -50f),
            new Vector2(80f, 64f), new Color(0.1f, 0.1f, 0.12f, 0.6f), GameplayTaskHud.Pale, 34f);
        button.OnClick.AddPersistentListener(manager.TogglePause);

        var panel = GameplayTaskHud.Backdrop(canvas.Transform, "Pause Panel", new Color(0f, 0f, 0f, 0.55f));
        var box = GameplayTaskHud.Panel(panel.Transform, "Pause Box", new Vector2(720f, 560f));
        GameplayTaskHud.Title(box, "Paused", 190f);
        manager.sensitivitySlider = GameplayTaskHud.LabelledSlider(box, new Vector2(0f, 60f));
        GameplayTaskHud.MenuButton(box, "Resume", new Vector2(0f, -30f)).OnClick.AddPersistentListener(manager.ResumeGame);
        GameplayTaskHud.MenuButton(box, "Menu", new Vector2(0f, -120f)).OnClick.AddPersistentListener(manager.ReturnToMenu);
        GameplayTaskHud.MenuButton(box, "Reset sensitivity", new Vector2(0f, -210f)).OnClick.AddPersistentListener(manager.ResetSensitivity);
        manager.configPanel = panel;
        panel.SetActive(false);
    }

    // A tall thin shape in black, facing the player's way in.
    private static void Figure(Vector3 at, float yaw)
    {
        var figure = new SceneObject("Figure", null) { Layer = Layers.NameToLayer(TargetLayer) };
        figure.Transform.Position = at with { Y = FirstMapApproach.GroundHeight(at.X, at.Z) };
        figure.Transform.Rotation = MathUtil.FromEuler(0f, yaw, 0f);
        var body = figure.AddComponent<BoxCollider>();
        body.Size = new Vector3(0.5f, 2.1f, 0.4f);
        body.Center = new Vector3(0f, 1.05f, 0f);
        var black = Material.Lit(new Color(0.02f, 0.02f, 0.02f));
        HousePieces.Piece("Figure Body", figure.Transform, new Vector3(0f, 0.85f, 0f), Mesh.Capsule(0.22f, 1.7f), black);
        HousePieces.Piece("Figure Head", figure.Transform, new Vector3(0f, 1.9f, 0f), Mesh.Sphere(0.17f), black);
    }
}
