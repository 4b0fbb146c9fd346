using System.Numerics;

namespace Lantern;

/// <summary>
/// Base of the on-screen controls: a screen area that a pointer (the mouse's left button, or a finger) can
/// press and drag. The area is a UI rectangle (<see cref="Area"/>) or anchors in 0..1 of the screen, (0, 0) top
/// left. A press that starts
/// inside the area is kept until the pointer is let go, wherever it moves. Pointer work runs after every
/// frame's updates, so what a control feeds is read by the next frame, the same for every reader.
/// </summary>
public abstract class OnScreenControl : Behaviour
{
    /// <summary>Top-left corner of the area, 0..1 of the screen.</summary>
    public Vector2 AnchorMin { get; set; }
    /// <summary>Bottom-right corner of the area, 0..1 of the screen.</summary>
    public Vector2 AnchorMax { get; set; } = Vector2.One;

    /// <summary>A pointer pressed inside the area and has not been let go.</summary>
    public bool IsPressed { get; private set; }
    /// <summary>Where the press began, in screen pixels.</summary>
    public Vector2 PressPosition { get; private set; }
    /// <summary>Where the pressing pointer is now, in screen pixels.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>A UI rectangle that gives the area instead of the anchors (the control's drawn shape).</summary>
    public RectTransform? Area { get; set; }

    /// <summary>The area in screen pixels: top-left corner and size.</summary>
    public (Vector2 Min, Vector2 Size) ScreenArea
    {
        get
        {
            if (Area != null)
            {
                var r = Area.GetScreenRect();
                return (r.Min, r.Size);
            }
            var screen = Engine.Require().Input.ScreenSize;
            var min = AnchorMin * screen;
            return (min, (AnchorMax - AnchorMin) * screen);
        }
    }

    public bool Contains(Vector2 screenPoint)
    {
        var (min, size) = ScreenArea;
        var max = min + size;
        return screenPoint.X >= min.X && screenPoint.Y >= min.Y && screenPoint.X <= max.X && screenPoint.Y <= max.Y;
    }

    protected override void LateUpdate()
    {
        var input = Engine.Require().Input;
        var p = input.MousePosition;
        if (!IsPressed)
        {
            if (input.GetMouseButtonDown(MouseButton.Left) && Contains(p))
            {
                IsPressed = true;
                PressPosition = PointerPosition = p;
                PointerDown(p);
            }
            return;
        }
        if (!input.GetMouseButton(MouseButton.Left))
        {
            Release();
            return;
        }
        var last = PointerPosition;
        PointerPosition = p;
        Drag(p, p - last);
    }

    protected override void OnDisable()
    {
        if (IsPressed) Release();
    }

    private void Release()
    {
        IsPressed = false;
        PointerUp();
    }

    /// <summary>A press began inside the area.</summary>
    protected virtual void PointerDown(Vector2 position) { }
    /// <summary>Called every frame of a press (also without motion) with the pointer's motion since the last frame.</summary>
    protected virtual void Drag(Vector2 position, Vector2 delta) { }
    /// <summary>The press ended, or the control was switched off during it.</summary>
    protected virtual void PointerUp() { }
}
