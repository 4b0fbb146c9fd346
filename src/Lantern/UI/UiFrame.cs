using System.Numerics;

namespace Lantern;

/// <summary>
/// Where a UI element lies: its rectangle in its own space, and the map from that space to canvas
/// units (canvas = Origin + Scale * local) and on to screen pixels.
/// </summary>
public struct UiFrame
{
    public Rect Local;
    public Vector2 Origin;
    public Vector2 Scale;
    /// <summary>Screen pixels per canvas unit.</summary>
    public float CanvasScale;
    /// <summary>Screen height in pixels (the canvas's y runs up, the screen's down).</summary>
    public float ScreenHeight;

    public readonly Vector2 ToCanvas(Vector2 local) => Origin + Scale * local;

    public readonly Vector2 ToScreen(Vector2 local)
    {
        var c = ToCanvas(local);
        return new Vector2(c.X * CanvasScale, ScreenHeight - c.Y * CanvasScale);
    }

    public readonly Vector2 FromScreen(Vector2 screen)
    {
        var c = new Vector2(screen.X / CanvasScale, (ScreenHeight - screen.Y) / CanvasScale);
        return new Vector2(Scale.X == 0 ? 0 : (c.X - Origin.X) / Scale.X, Scale.Y == 0 ? 0 : (c.Y - Origin.Y) / Scale.Y);
    }

    public readonly Rect CanvasRect
    {
        get
        {
            var a = ToCanvas(Local.Min); var b = ToCanvas(Local.Max);
            return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }
    }

    public readonly Rect ScreenRect
    {
        get
        {
            var a = ToScreen(Local.Min); var b = ToScreen(Local.Max);
            return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }
    }

    /// <summary>The frame of a root canvas: the whole screen, scaled to canvas units.</summary>
    internal static UiFrame ForRoot(RectTransform? rt, Vector2 screen, float scale)
    {
        var size = screen / scale;
        var pivot = rt is null ? new Vector2(0.5f) : rt.Pivot;
        return new UiFrame
        {
            Local = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y),
            Origin = pivot * size,
            Scale = Vector2.One,
            CanvasScale = scale,
            ScreenHeight = screen.Y,
        };
    }

    /// <summary>The frame of a child placed by <paramref name="rt"/> (none: it fills the parent) inside <paramref name="parent"/>.</summary>
    internal static UiFrame Child(in UiFrame parent, RectTransform? rt, Vector3 localScale)
    {
        if (rt is null) return parent;
        var pr = parent.Local;
        var anchorMinPos = pr.Min + rt.AnchorMin * pr.Size;
        var anchorMaxPos = pr.Min + rt.AnchorMax * pr.Size;
        var min = anchorMinPos + rt.OffsetMin;
        var max = anchorMaxPos + rt.OffsetMax;
        var size = max - min;
        var pivotPos = min + rt.Pivot * size;
        return new UiFrame
        {
            Local = new Rect(-rt.Pivot.X * size.X, -rt.Pivot.Y * size.Y, size.X, size.Y),
            Origin = parent.Origin + parent.Scale * pivotPos,
            Scale = parent.Scale * new Vector2(localScale.X, localScale.Y),
            CanvasScale = parent.CanvasScale,
            ScreenHeight = parent.ScreenHeight,
        };
    }

    /// <summary>Computes the frame of any object by walking up to its root canvas.</summary>
    internal static void Of(RectTransform rt, out UiFrame frame) => Of(rt.SceneObject, out frame);

    internal static void Of(SceneObject o, out UiFrame frame)
    {
        var canvas = o.GetComponent<Canvas>();
        var parent = o.Transform.Parent;
        if ((canvas is not null && Canvas.RootOf(o) == canvas) || parent is null)
        {
            var screen = Engine.Current is { } e ? e.Input.ScreenSize : new Vector2(1920, 1080);
            float scale = canvas is null ? 1f : canvas.ScaleFactor;
            frame = ForRoot(o.GetComponent<RectTransform>(), screen, scale);
            return;
        }
        Of(parent.SceneObject, out var pf);
        frame = Child(pf, o.GetComponent<RectTransform>(), o.Transform.LocalScale);
    }
}
