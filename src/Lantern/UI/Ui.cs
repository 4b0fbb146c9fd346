using System.Numerics;

namespace Lantern;

/// <summary>Shortcuts that build common UI objects in code, as a scene builder lays them out.</summary>
public static class Ui
{
    /// <summary>True when the mouse is over a raycast target of a canvas that takes the pointer (as of the last UI pass).</summary>
    public static bool IsPointerOverUI() => Engine.Current is { } e && e.TryService<UiSystem>() is { } ui && ui.IsPointerOverUI();

    /// <summary>
    /// A root screen-overlay canvas that takes the pointer: canvas, a scaler from a 1920x1080 reference
    /// and a hit-tester on one full-screen object.
    /// </summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0, float matchWidthOrHeight = 0f)
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>().StretchToParent();
        var canvas = o.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = matchWidthOrHeight;
        o.AddComponent<UiRaycaster>();
        return canvas;
    }

    /// <summary>An empty UI object under <paramref name="parent"/>, filling it.</summary>
    public static RectTransform CreateRect(string name, Transform parent)
    {
        var o = new SceneObject(name, parent);
        var rt = o.AddComponent<RectTransform>();
        rt.StretchToParent();
        return rt;
    }

    /// <summary>An image filling its parent; a plain colour when <paramref name="sprite"/> is null.</summary>
    public static Image CreateImage(string name, Transform parent, Color color, Sprite? sprite = null)
    {
        var rt = CreateRect(name, parent);
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        return img;
    }

    /// <summary>A plain text filling its parent.</summary>
    public static Text CreateText(string name, Transform parent, string text, float fontSize, TextAnchor alignment, Color color)
    {
        var rt = CreateRect(name, parent);
        var t = rt.SceneObject.AddComponent<Text>();
        t.Text = text; t.FontSize = fontSize; t.Alignment = alignment; t.Color = color;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A button with a background image and a centred text child "Text".</summary>
    public static Button CreateButton(string name, Transform parent, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Color background, Color textColor, float fontSize = 36f)
    {
        var img = CreateImage(name, parent, background);
        img.RectTransform!.Place(anchor, position, size);
        var button = img.SceneObject.AddComponent<Button>();
        button.TargetGraphic = img;
        CreateText("Text", img.Transform, label, fontSize, TextAnchor.MiddleCenter, textColor);
        return button;
    }
}
