using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>
/// The screens of the tasks and of the gameplay manager. Under the night's overlay: the checklist, the hold
/// progress bar and the task markers. Above it: the pause button, the pause panel (sensitivity slider, Resume,
/// Restart, Menu, Reset sensitivity) and the death screen (Revive, Restart, Menu).
/// </summary>
public sealed class GameplayTaskHud
{
    /// <summary>Below the night HUD (10), so the black overlay hides the checklist during transitions.</summary>
    public const int TaskCanvasOrder = 5;
    /// <summary>Above the night HUD and the touch controls, so the panels take taps over the overlay.</summary>
    public const int MenuCanvasOrder = 30;

    public static readonly Color Pale = new(0.86f, 0.84f, 0.78f);
    private static readonly Color PanelColor = new(0.07f, 0.07f, 0.09f, 0.92f);
    private static readonly Color ButtonColor = new(0.2f, 0.19f, 0.22f, 1f);

    /// <summary>The night's own canvas (checklist, markers, crosshair, task bar); nothing else switches it.</summary>
    public SceneObject TaskCanvas = null!;
    public RectTransform Checklist = null!;
    public RectTransform Markers = null!;
    public SceneObject ProgressRoot = null!;
    public Image ProgressFill = null!;
    public Button PauseButton = null!;
    public SceneObject PausePanel = null!;
    /// <summary>The framed box of the pause menu inside <see cref="PausePanel"/>.</summary>
    public Image PauseBox = null!;
    public Slider Sensitivity = null!;
    public Button Resume = null!, Restart = null!, Menu = null!, ResetSensitivity = null!;
    public SceneObject DeathPanel = null!;
    public Button Revive = null!, DeathRestart = null!, DeathMenu = null!;
    /// <summary>The task manager that fills the checklist (set by the task rig).</summary>
    public TaskManager Tasks = null!;
    private RectTransform[] _markerKeepOut = Array.Empty<RectTransform>();

    public static GameplayTaskHud Build()
    {
        var hud = new GameplayTaskHud();
        hud.BuildTaskCanvas();
        hud.BuildMenuCanvas();
        return hud;
    }

    private void BuildTaskCanvas()
    {
        var canvas = Ui.CreateCanvas("Task HUD", TaskCanvasOrder);
        TaskCanvas = canvas.SceneObject;

        // The checklist: a column of lines under the phase label, in the order the task manager gives them.
        var list = Ui.CreateRect("Checklist", canvas.Transform);
        list.SetAnchors(new Vector2(0.03f, 0.45f), new Vector2(0.42f, 0.85f));
        var layout = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 6f;
        Checklist = list;

        // Markers stay below the night label and the clock, left of the Light button, and off the checklist; none
        // shows while paused.
        Markers = Ui.CreateRect("Task Markers", canvas.Transform);
        Markers.SetAnchors(new Vector2(0.02f, 0.04f), new Vector2(0.9f, 0.85f));
        _markerKeepOut = new[] { Checklist };
        canvas.SceneObject.AddComponent<HiddenWhilePaused>().target = Markers.SceneObject;

        // Where the interaction ray points.
        var dot = Ui.CreateImage("Aim Dot", canvas.Transform, new Color(1f, 1f, 1f, 0.55f));
        dot.RaycastTarget = false;
        dot.RectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(6f, 6f));

        // One bar for every hold task: only one action runs at a time.
        var root = Ui.CreateImage("Hold Progress", canvas.Transform, new Color(0f, 0f, 0f, 0.6f));
        root.RaycastTarget = false;
        root.RectTransform!.SetAnchors(new Vector2(0.34f, 0.2f), new Vector2(0.66f, 0.235f));
        var fill = Ui.CreateImage("Hold Progress Fill", root.Transform, new Color(0.85f, 0.8f, 0.55f, 0.95f));
        fill.RaycastTarget = false;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        var hint = Ui.CreateText("Hold Progress Hint", root.Transform, "Press E again to stop", 26f, TextAnchor.MiddleCenter, Pale);
        hint.RectTransform!.SetAnchors(new Vector2(0f, 1.05f), new Vector2(1f, 2.2f));
        ProgressRoot = root.SceneObject;
        ProgressFill = fill;
        ProgressRoot.SetActive(false);
    }

    /// <summary>A checklist line: a box and a label; the focused line gets a bar and a band, a completed one a tick.</summary>
    public (Toggle Toggle, Text Label) ChecklistRow(string name)
    {
        var row = Ui.CreateRect(name + " Row", Checklist.Transform);
        row.Place(new Vector2(0f, 1f), Vector2.Zero, new Vector2(0f, 46f));
        var band = Ui.CreateImage("Focus Band", row.Transform, new Color(1f, 0.9f, 0.6f, 0.1f));
        band.RaycastTarget = false;
        band.RectTransform!.StretchToParent();
        var bar = Ui.CreateImage("Focus Bar", row.Transform, new Color(1f, 0.85f, 0.3f, 0.95f));
        bar.RaycastTarget = false;
        bar.RectTransform!.Place(new Vector2(0f, 0.5f), new Vector2(-6f, 0f), new Vector2(6f, 40f));
        var box = Ui.CreateImage("Box", row.Transform, Color.White);
        box.RectTransform!.Place(new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(32f, 32f));
        var inner = Ui.CreateImage("Box Inside", box.Transform, new Color(0.1f, 0.1f, 0.12f, 1f));
        inner.RectTransform!.SetAnchors(new Vector2(0.12f, 0.12f), new Vector2(0.88f, 0.88f));
        inner.RaycastTarget = false;
        var check = Ui.CreateImage("Checkmark", box.Transform, Color.White);
        check.RectTransform!.SetAnchors(new Vector2(0.25f, 0.25f), new Vector2(0.75f, 0.75f));
        check.RaycastTarget = false;
        var toggle = row.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        var look = row.SceneObject.AddComponent<ChecklistLineLook>();
        look.toggle = toggle;
        look.tick = check;
        look.focusBar = bar;
        look.focusBand = band;
        var label = Ui.CreateText("Label", row.Transform, "", 30f, TextAnchor.MiddleLeft, Pale);
        label.RectTransform!.SetAnchors(new Vector2(0f, 0f), new Vector2(1f, 1f));
        label.RectTransform.OffsetMin = new Vector2(48f, 0f);
        // Taps on the label reach the row's toggle.
        label.RaycastTarget = true;
        return (toggle, label);
    }

    /// <summary>A marker over a task object: a small bright square with a dark heart.</summary>
    public ScreenMarker Marker(string name, Transform target, float height)
    {
        var image = Ui.CreateImage(name, Markers.Transform, new Color(1f, 0.85f, 0.3f, 0.9f));
        image.RaycastTarget = false;
        image.RectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(22f, 22f));
        var heart = Ui.CreateImage("Heart", image.Transform, new Color(0.1f, 0.08f, 0.05f, 0.9f));
        heart.RaycastTarget = false;
        heart.RectTransform!.SetAnchors(new Vector2(0.3f, 0.3f), new Vector2(0.7f, 0.7f));
        var marker = image.SceneObject.AddComponent<ScreenMarker>().Follow(target, new Vector3(0f, height, 0f));
        marker.Bounds = Markers;
        marker.KeepOut = _markerKeepOut;
        marker.EdgeMargin = 24f;
        marker.Enabled = false;
        return marker;
    }

    private void BuildMenuCanvas()
    {
        var canvas = Ui.CreateCanvas("Pause And Death", MenuCanvasOrder);

        PauseButton = Ui.CreateButton("Pause Button", canvas.Transform, "II", new Vector2(0.5f, 1f), new Vector2(0f, -50f),
            new Vector2(80f, 64f), new Color(0.1f, 0.1f, 0.12f, 0.6f), Pale, 34f);

        PausePanel = Backdrop(canvas.Transform, "Pause Panel", new Color(0f, 0f, 0f, 0.55f));
        var box = Panel(PausePanel.Transform, "Pause Box", new Vector2(720f, 640f));
        PauseBox = box.GetComponent<Image>()!;
        Title(box, "Paused", 230f);
        Sensitivity = LabelledSlider(box, new Vector2(0f, 90f));
        Resume = MenuButton(box, "Resume", new Vector2(0f, 0f));
        Restart = MenuButton(box, "Restart", new Vector2(0f, -90f));
        Menu = MenuButton(box, "Menu", new Vector2(0f, -180f));
        ResetSensitivity = MenuButton(box, "Reset sensitivity", new Vector2(0f, -270f));
        PausePanel.SetActive(false);

        BuildDeathScreen(canvas.Transform);
    }

    // The death screen: the house fades to a blood-dark vignette; a framed card with the title, the night reached
    // under a rule, the revive offer across the card and the two ways out side by side below it.
    private void BuildDeathScreen(Transform canvas)
    {
        DeathPanel = Backdrop(canvas, "Death Screen", new Color(0.06f, 0f, 0f, 0.8f));
        var vignette = Ui.CreateImage("Vignette", DeathPanel.Transform, new Color(0f, 0f, 0f, 0.95f), UiPieces.Vignette);
        vignette.RaycastTarget = false;
        var frame = Ui.CreateImage("Death Frame", DeathPanel.Transform, DeathRed);
        frame.RaycastTarget = false;
        frame.RectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(728f, 528f));
        var deathBox = Panel(DeathPanel.Transform, "Death Box", new Vector2(720f, 520f));
        deathBox.GetComponent<Image>()!.Color = new Color(0.035f, 0.02f, 0.025f, 0.96f);

        var shadow = Ui.CreateText("Title Shadow", deathBox, "You died", 92f, TextAnchor.MiddleCenter, new Color(0f, 0f, 0f, 0.9f));
        shadow.FontStyle = FontStyle.Bold;
        shadow.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(4f, 166f), new Vector2(680f, 120f));
        var title = Ui.CreateText("Title", deathBox, "You died", 92f, TextAnchor.MiddleCenter, new Color(0.78f, 0.1f, 0.09f));
        title.FontStyle = FontStyle.Bold;
        title.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 170f), new Vector2(680f, 120f));

        var night = Ui.CreateText("Night Reached", deathBox, "Night 1", 36f, TextAnchor.MiddleCenter, Pale);
        night.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 88f), new Vector2(600f, 50f));
        DeathPanel.AddComponent<NightReachedLabel>().label = night;
        var rule = Ui.CreateImage("Rule", deathBox, DeathRed);
        rule.RaycastTarget = false;
        rule.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 50f), new Vector2(480f, 3f));

        Revive = Ui.CreateButton("Revive Button", deathBox, "Revive", new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(560f, 86f),
            new Color(0.42f, 0.06f, 0.07f, 1f), Pale, 40f);
        DeathRestart = Ui.CreateButton("Restart Button", deathBox, "Restart", new Vector2(0.5f, 0.5f), new Vector2(-142f, -160f), new Vector2(276f, 72f),
            ButtonColor, Pale, 32f);
        DeathMenu = Ui.CreateButton("Menu Button", deathBox, "Menu", new Vector2(0.5f, 0.5f), new Vector2(142f, -160f), new Vector2(276f, 72f),
            ButtonColor, Pale, 32f);
        DeathPanel.SetActive(false);
    }

    private static readonly Color DeathRed = new(0.45f, 0.05f, 0.06f, 1f);

    // A full-screen backdrop that takes every tap, so nothing behind it is pressed.
    internal static SceneObject Backdrop(Transform parent, string name, Color color) => Ui.CreateImage(name, parent, color).SceneObject;

    internal static Transform Panel(Transform parent, string name, Vector2 size)
    {
        var panel = Ui.CreateImage(name, parent, PanelColor);
        panel.RectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        return panel.Transform;
    }

    internal static void Title(Transform panel, string text, float y)
    {
        var title = Ui.CreateText("Title", panel, text, 64f, TextAnchor.MiddleCenter, Pale);
        title.FontStyle = FontStyle.Bold;
        title.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, y), new Vector2(640f, 90f));
    }

    internal static Button MenuButton(Transform panel, string label, Vector2 at)
        => Ui.CreateButton(label + " Button", panel, label, new Vector2(0.5f, 0.5f), at, new Vector2(420f, 70f), ButtonColor, Pale, 34f);

    /// <summary>The sensitivity slider with its label above it.</summary>
    internal static Slider LabelledSlider(Transform panel, Vector2 at)
    {
        var label = Ui.CreateText("Sensitivity Label", panel, "Sensitivity", 30f, TextAnchor.MiddleCenter, Pale);
        label.RectTransform!.Place(new Vector2(0.5f, 0.5f), at + new Vector2(0f, 50f), new Vector2(600f, 40f));
        return Slider(panel, at);
    }

    internal static Slider Slider(Transform panel, Vector2 at)
    {
        var track = Ui.CreateImage("Sensitivity Slider", panel, new Color(0.25f, 0.25f, 0.28f, 1f));
        track.RectTransform!.Place(new Vector2(0.5f, 0.5f), at, new Vector2(480f, 18f));
        var fill = Ui.CreateImage("Fill", track.Transform, new Color(0.85f, 0.8f, 0.55f, 1f));
        fill.RaycastTarget = false;
        var handleArea = Ui.CreateRect("Handle Area", track.Transform);
        var handle = Ui.CreateImage("Handle", handleArea.Transform, Pale);
        handle.RaycastTarget = false;
        handle.RectTransform!.OffsetMin = new Vector2(-14f, -12f);
        handle.RectTransform.OffsetMax = new Vector2(14f, 12f);
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.TargetGraphic = handle;
        return slider;
    }
}
