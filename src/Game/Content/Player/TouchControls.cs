using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>
/// The on-screen controls over the 3D view: a stick for "Horizontal" / "Vertical" at the lower left, a look pad
/// over the right of the screen for "Mouse X" / "Mouse Y", and the "Jump", "Sprint", "Crouch" (held) and
/// "Crouch Toggle" buttons at the lower right. They work with the mouse's left button as with a finger.
/// </summary>
public static class TouchControls
{
    public const string CanvasName = "Touch Controls";
    /// <summary>The button that shows or hides the controls (bound to T).</summary>
    public const string ToggleButton = "Touch Controls";

    private static Sprite? _disc;

    [ResetStatics]
    private static void ResetStatics() => _disc = null;

    /// <summary>A soft-edged white disc the controls are drawn with.</summary>
    public static Sprite Disc => _disc ??= MakeDisc(64);

    /// <summary>Builds the controls (hidden) and the switch on the player that shows them.</summary>
    public static Canvas Build(Vantor.Player player)
    {
        var canvas = Ui.CreateCanvas(CanvasName, sortingOrder: 10, matchWidthOrHeight: 1f);
        var root = canvas.Transform;

        var pad = Ui.CreateRect("Look Pad", root);
        pad.SetAnchors(new Vector2(0.45f, 0.4f), new Vector2(1f, 1f));
        var look = pad.SceneObject.AddComponent<OnScreenLookPad>();
        look.Area = pad;
        look.Sensitivity = 2f;

        var stickImage = Circle("Stick", root, new Vector2(0f, 0f), new Vector2(260f, 260f), new Vector2(300f, 300f), new Color(1f, 1f, 1f, 0.18f));
        var knobImage = Circle("Knob", stickImage.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120f, 120f), new Color(1f, 1f, 1f, 0.45f));
        var stick = stickImage.SceneObject.AddComponent<OnScreenJoystick>();
        stick.Area = stickImage.RectTransform;
        stick.Knob = knobImage.RectTransform;

        Button(root, "Jump", "Jump", new Vector2(-170f, 170f), 150f);
        Button(root, "Crouch", "Crouch", new Vector2(-340f, 110f), 120f);
        Button(root, "Crouch Toggle", "C", new Vector2(-340f, 250f), 90f);
        Button(root, "Sprint", "Sprint", new Vector2(-170f, 340f), 120f);

        canvas.SceneObject.SetActive(false);
        var sw = player.SceneObject.AddComponent<TouchControlsSwitch>();
        sw.controls = canvas.SceneObject;
        sw.player = player;
        return canvas;
    }

    private static Image Circle(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var image = Ui.CreateImage(name, parent, color, Disc);
        image.RectTransform!.Place(anchor, position, size);
        image.RaycastTarget = false;
        return image;
    }

    // A round button anchored to the lower-right corner, holding the named virtual button while pressed.
    private static void Button(Transform root, string buttonName, string label, Vector2 fromCorner, float size)
    {
        var image = Circle(buttonName + " Button", root, new Vector2(1f, 0f), fromCorner, new Vector2(size, size), new Color(1f, 1f, 1f, 0.22f));
        var button = image.SceneObject.AddComponent<OnScreenButton>();
        button.ButtonName = buttonName;
        button.Area = image.RectTransform;
        var text = Ui.CreateText("Label", image.Transform, label, size * 0.22f, TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.8f));
        text.RaycastTarget = false;
    }

    private static Sprite MakeDisc(int size)
    {
        var t = new Texture2D(size, size) { Name = "Touch Disc" };
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r));
                float a = Math.Clamp(r - d, 0f, 1.5f) / 1.5f;
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        t.Apply();
        return Sprite.Create(t);
    }
}

/// <summary>Shows or hides the on-screen controls; while they show, the cursor is free so the mouse can press them.</summary>
public sealed class TouchControlsSwitch : Behaviour
{
    public SceneObject? controls;
    public Vantor.Player? player;

    /// <summary>The controls are showing.</summary>
    public bool Showing => controls != null && controls.ActiveSelf;

    public void Show(bool show)
    {
        if (controls != null) controls.SetActive(show);
        if (player != null) player.Controls.MouseLocked = !show;
    }

    protected override void Update()
    {
        if (Input.GetButtonDown(TouchControls.ToggleButton)) Show(!Showing);
    }
}
