using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>The shell's UI pieces as a designer lays them out: labels, buttons, dropdowns, a progress bar.</summary>
internal static class UiPieces
{
    public static readonly Color Ink = new(0.93f, 0.89f, 0.82f, 1f);
    public static readonly Color Dim = new(0.62f, 0.58f, 0.55f, 1f);
    public static readonly Color ButtonRed = new(0.30f, 0.07f, 0.08f, 0.92f);
    public static readonly Color ButtonGrey = new(0.16f, 0.15f, 0.17f, 0.92f);
    public static readonly Color PanelDark = new(0.03f, 0.03f, 0.04f, 0.78f);

    /// <summary>A text of the text-rendering layer, placed by anchor, position and size; localized when a term is given.</summary>
    private static Sprite? _vignette;

    [ResetStatics]
    private static void ResetStatics() => _vignette = null;

    /// <summary>A full-screen darkening: clear in the middle, closing in to opaque at the corners (tinted by its image).</summary>
    public static Sprite Vignette => _vignette ??= MakeVignette(64);

    private static Sprite MakeVignette(int size)
    {
        var t = new Texture2D(size, size) { Name = "Vignette", WrapMode = TextureWrapMode.Clamp };
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x - c) / c, dy = (y - c) / c;
                float r = MathF.Sqrt(dx * dx + dy * dy) / MathF.Sqrt(2f);
                float a = MathUtil.Clamp01((r - 0.35f) / 0.65f);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a * a * (3f - 2f * a)));
            }
        t.Apply();
        return Sprite.Create(t);
    }

    public static TextLabel Label(string name, Transform parent, string text, float fontSize, Vector2 anchor, Vector2 position, Vector2 size,
        TextAnchor align = TextAnchor.MiddleLeft, Color? color = null, string? term = null)
    {
        var rt = Ui.CreateRect(name, parent);
        rt.Place(anchor, position, size);
        var label = rt.SceneObject.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = align;
        label.Color = color ?? Ink;
        label.RaycastTarget = false;
        if (term is not null) rt.SceneObject.AddComponent<Localize>().Term = term;
        return label;
    }

    /// <summary>A button with a centred label (a text of the text-rendering layer named <paramref name="labelName"/>).</summary>
    public static Button Button(string name, Transform parent, string text, Vector2 anchor, Vector2 position, Vector2 size,
        Action? onClick, string? term = null, Color? background = null, float fontSize = 34f, string labelName = "Label")
    {
        var img = Ui.CreateImage(name, parent, background ?? ButtonRed);
        img.RectTransform!.Place(anchor, position, size);
        var button = img.SceneObject.AddComponent<Button>();
        button.TargetGraphic = img;
        if (onClick is not null) button.OnClick.AddPersistentListener(onClick);
        var label = Label(labelName, img.Transform, text, fontSize, new Vector2(0.5f, 0.5f), Vector2.Zero, size, TextAnchor.MiddleCenter, Ink, term);
        label.RectTransform!.StretchToParent();
        return button;
    }

    /// <summary>A dropdown with a caption text; its options are filled by the component that owns it.</summary>
    public static Dropdown Dropdown(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var img = Ui.CreateImage(name, parent, ButtonGrey);
        img.RectTransform!.Place(anchor, position, size);
        var dropdown = img.SceneObject.AddComponent<Dropdown>();
        dropdown.TargetGraphic = img;
        var caption = Label("Caption", img.Transform, "", 30, new Vector2(0.5f, 0.5f), Vector2.Zero, size, TextAnchor.MiddleLeft);
        caption.RectTransform!.StretchToParent();
        caption.RectTransform.OffsetMin = new Vector2(18, 0);
        caption.RectTransform.OffsetMax = new Vector2(-40, 0);
        Label("Arrow", img.Transform, "v", 28, new Vector2(1f, 0.5f), new Vector2(-22, 0), new Vector2(30, 40), TextAnchor.MiddleCenter, Dim);
        dropdown.CaptionText = caption;
        return dropdown;
    }

    /// <summary>A 0..1 bar: a dark track and a fill that the slider stretches.</summary>
    public static Slider ProgressBar(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax)
    {
        var track = Ui.CreateImage(name, parent, new Color(1, 1, 1, 0.15f));
        track.RectTransform!.SetAnchors(anchorMin, anchorMax);
        track.RaycastTarget = false;
        var fill = Ui.CreateImage("Fill", track.Transform, new Color(0.80f, 0.75f, 0.68f, 1f));
        fill.RaycastTarget = false;
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.Interactable = false;
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.FillRect = fill.RectTransform;
        slider.SetValueWithoutNotify(0f);
        return slider;
    }
}
