using System.Numerics;

namespace Lantern;

/// <summary>
/// Placement of a UI element inside its parent's rectangle, in canvas units (y up).
/// The anchors are fractions of the parent's rectangle; the offsets are the distances of this rectangle's
/// corners from its anchors; the pivot is the point (as a fraction of this rectangle) that
/// <see cref="AnchoredPosition"/> places and that the object's scale scales about.
/// An object under a canvas without a rect transform fills its parent.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100f, 100f);

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 Pivot { get => _pivot; set => _pivot = value; }
    /// <summary>Position of the pivot relative to the point the anchors give it, in canvas units.</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => _anchoredPosition = value; }
    /// <summary>How much larger this rectangle is than the span between its anchors.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set { var max = OffsetMax; SetOffsets(value, max); }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set { var min = OffsetMin; SetOffsets(min, value); }
    }

    private void SetOffsets(Vector2 min, Vector2 max)
    {
        _sizeDelta = max - min;
        _anchoredPosition = min + _sizeDelta * _pivot;
    }

    /// <summary>Fills the parent exactly: anchors (0, 0) to (1, 1), zero offsets.</summary>
    public void StretchToParent() => SetAnchors(Vector2.Zero, Vector2.One);

    /// <summary>Sets both anchors and makes the rectangle span exactly between them (zero offsets).</summary>
    public void SetAnchors(Vector2 anchorMin, Vector2 anchorMax)
    {
        _anchorMin = anchorMin; _anchorMax = anchorMax;
        _anchoredPosition = Vector2.Zero; _sizeDelta = Vector2.Zero;
    }

    /// <summary>Anchors at one point with a fixed size: the usual placement of a button or an icon.</summary>
    public void Place(Vector2 anchor, Vector2 anchoredPosition, Vector2 size)
    {
        _anchorMin = anchor; _anchorMax = anchor;
        _anchoredPosition = anchoredPosition; _sizeDelta = size;
    }

    /// <summary>This rectangle in its own space: the pivot at the origin, canvas units, y up.</summary>
    public Rect Rect { get { UiFrame.Of(this, out var f); return f.Local; } }

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>This rectangle in its root canvas: canvas units from the canvas's lower-left corner, y up.</summary>
    public Rect GetCanvasRect() { UiFrame.Of(this, out var f); return f.CanvasRect; }

    /// <summary>This rectangle on the screen: pixels from the top-left corner, y down (as the mouse position).</summary>
    public Rect GetScreenRect() { UiFrame.Of(this, out var f); return f.ScreenRect; }

    /// <summary>A point of this rectangle's space (pivot at the origin, y up) in screen pixels (top-left origin).</summary>
    public Vector2 LocalToScreen(Vector2 local) { UiFrame.Of(this, out var f); return f.ToScreen(local); }

    /// <summary>A screen point (pixels, top-left origin) in this rectangle's space.</summary>
    public Vector2 ScreenToLocal(Vector2 screen) { UiFrame.Of(this, out var f); return f.FromScreen(screen); }

    /// <summary>The outermost canvas above (or on) this object.</summary>
    public Canvas? Canvas => Canvas.RootOf(SceneObject);
}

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
