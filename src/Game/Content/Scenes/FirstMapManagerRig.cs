using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>
/// The first map's manager: a walled yard at night with a few dark figures on the "Dolmark" layer that
/// vanish once the player has seen them and looked away, the player with a line-of-sight sensor on its
/// camera, and the pause panel (sensitivity, Resume, Menu, Reset sensitivity).
/// </summary>
public static class FirstMapManagerRig
{
    public const string TargetLayer = "Dolmark";

    /// <summary>Where the player starts: the yard's south end, looking north.</summary>
    public static readonly Vector3 PlayerStart = new(0f, 0f, -12f);

    public static void Build(Vantor.Player player)
    {
        Yard();

        // Until the player's vision arrives, a plain sensor on the camera sees the figures.
        var eye = player.Main.Camera != null ? player.Main.Camera.SceneObject : player.SceneObject;
        var sensor = eye.AddComponent<LineOfSightSensor>();
        sensor.ViewAngle = 60f;
        sensor.Range = 25f;
        sensor.DetectionLayers = Layers.GetMask(TargetLayer);
        sensor.BlockingLayers = Layers.GetMask("Default");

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

    // A yard of trodden earth between high fences, lit by one lamp by the gate and a cold moon.
    private static void Yard()
    {
        var yard = new SceneObject("Yard");
        var t = yard.Transform;
        var ground = Material.Lit(new Color(0.2f, 0.19f, 0.16f));
        var fence = Material.Lit(new Color(0.28f, 0.24f, 0.2f));
        HousePieces.Slab("Ground", t, new Vector3(0f, -0.1f, 0f), new Vector3(14f, 0.2f, 32f), ground);
        HousePieces.Slab("Fence West", t, new Vector3(-7f, 1.25f, 0f), new Vector3(0.15f, 2.5f, 32f), fence);
        HousePieces.Slab("Fence East", t, new Vector3(7f, 1.25f, 0f), new Vector3(0.15f, 2.5f, 32f), fence);
        HousePieces.Slab("Fence South", t, new Vector3(0f, 1.25f, -16f), new Vector3(14f, 2.5f, 0.15f), fence);
        HousePieces.Slab("House Wall", t, new Vector3(0f, 2.5f, 16f), new Vector3(14f, 5f, 0.3f), Material.Lit(new Color(0.42f, 0.4f, 0.36f)));
        HousePieces.Slab("Shed", t, new Vector3(4.5f, 1.1f, -2f), new Vector3(2.5f, 2.2f, 2f), fence);
        HousePieces.Slab("Woodpile", t, new Vector3(-4.8f, 0.4f, 7f), new Vector3(2.2f, 0.8f, 0.9f), Material.Lit(new Color(0.35f, 0.25f, 0.15f)));

        var lamp = new SceneObject("Porch Lamp", t);
        lamp.Transform.Position = new Vector3(0f, 3.2f, 15.2f);
        var light = lamp.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.8f, 0.5f);
        light.Intensity = 1.6f;
        light.Range = 14f;

        var moon = new SceneObject("Moonlight", t);
        moon.Transform.Rotation = MathUtil.FromEuler(40f, 150f, 0f);
        var moonLight = moon.AddComponent<Light>();
        moonLight.Type = LightType.Directional;
        moonLight.Color = new Color(0.45f, 0.5f, 0.7f);
        moonLight.Intensity = 0.3f;
    }

    // A tall thin shape in black, facing the player's way in.
    private static void Figure(Vector3 at, float yaw)
    {
        var figure = new SceneObject("Figure", null) { Layer = Layers.NameToLayer(TargetLayer) };
        figure.Transform.Position = at;
        figure.Transform.Rotation = MathUtil.FromEuler(0f, yaw, 0f);
        var body = figure.AddComponent<BoxCollider>();
        body.Size = new Vector3(0.5f, 2.1f, 0.4f);
        body.Center = new Vector3(0f, 1.05f, 0f);
        var black = Material.Lit(new Color(0.02f, 0.02f, 0.02f));
        HousePieces.Piece("Figure Body", figure.Transform, new Vector3(0f, 0.85f, 0f), Mesh.Capsule(0.22f, 1.7f), black);
        HousePieces.Piece("Figure Head", figure.Transform, new Vector3(0f, 1.9f, 0f), Mesh.Sphere(0.17f), black);
    }
}
