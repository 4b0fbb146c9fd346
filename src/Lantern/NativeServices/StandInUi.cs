using System.Numerics;

namespace Lantern;

/// <summary>Small building blocks for the stand-ins' own screens (placeholder ads, prompts): plain, readable, on top.</summary>
internal static class StandInUi
{
    public static readonly Color Panel = new(0.10f, 0.10f, 0.12f, 0.98f);
    public static readonly Color ButtonColor = new(0.25f, 0.25f, 0.30f, 1f);
    public static readonly Color Accent = new(0.85f, 0.65f, 0.25f, 1f);

    /// <summary>A persistent canvas above everything, with a dimming backdrop that takes the pointer.</summary>
    public static SceneObject Overlay(string name, Color backdrop)
    {
        var canvas = Ui.CreateCanvas(name, Canvas.MaxSortingOrder);
        // A scene change does not remove the overlay, so its owner must.
        canvas.SceneObject.KeepAcrossScenes();
        Ui.CreateImage("Backdrop", canvas.Transform, backdrop);
        return canvas.SceneObject;
    }

    public static Image Box(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var img = Ui.CreateImage(name, parent, color);
        img.RectTransform!.Place(anchor, position, size);
        return img;
    }

    /// <summary>
    /// Placed by two anchors, where Box takes one anchor with a position and size.
    /// </summary>
    public static Text Label(string name, Transform parent, string text, float size, Vector2 anchorMin, Vector2 anchorMax, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = Ui.CreateText(name, parent, text, size, align, Color.White);
        t.RectTransform!.SetAnchors(anchorMin, anchorMax);
        return t;
    }

    public static Button Button(string name, Transform parent, string label, Vector2 anchor, Vector2 position, Vector2 size, Action onClick)
    {
        // Colours and the text size of 30 are fixed here, so buttons look alike across screens.
        var b = Ui.CreateButton(name, parent, label, anchor, position, size, ButtonColor, Color.White, 30f);
        b.OnClick.AddListener(onClick);
        return b;
    }
}
