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
