using System.Numerics;

namespace Lantern;

/// <summary>
/// A stick: dragging from the area's centre sets two virtual axes, full at <see cref="Radius"/>
/// pixels (up the screen is positive); letting go puts them back to rest.
/// </summary>
public sealed class OnScreenJoystick : OnScreenControl
{
    public string HorizontalAxis { get; set; } = "Horizontal";
    public string VerticalAxis { get; set; } = "Vertical";
    /// <summary>Drag distance in pixels for a full axis; 0 or less for half the area's smaller side.</summary>
    public float Radius { get; set; }
    /// <summary>Share of the radius that reads as rest.</summary>
    public float DeadZone { get; set; } = 0.1f;

    /// <summary>The stick's value: x right, y up, length at most 1.</summary>
    public Vector2 Value { get; private set; }

    /// <summary>Where the knob sits relative to the centre, in pixels (screen y down), for drawing.</summary>
    public Vector2 KnobOffset { get; private set; }

    /// <summary>A UI rectangle centred in <see cref="OnScreenControl.Area"/> that is moved to show the knob.</summary>
    public RectTransform? Knob { get; set; }

    public float EffectiveRadius
    {
        get
        {
            if (Radius > 0f) return Radius;
            var size = ScreenArea.Size;
            return MathF.Max(1f, MathF.Min(size.X, size.Y) * 0.5f);
        }
    }

    public Vector2 Centre
    {
        get
        {
            var (min, size) = ScreenArea;
            return min + size * 0.5f;
        }
    }

    protected override void PointerDown(Vector2 position) => Drag(position, Vector2.Zero);

    protected override void Drag(Vector2 position, Vector2 delta)
    {
        float radius = EffectiveRadius;
        var offset = position - Centre;
        float length = offset.Length();
        if (length > radius) offset *= radius / length;
        KnobOffset = offset;
        var v = new Vector2(offset.X, -offset.Y) / radius;
        if (v.Length() < DeadZone) v = Vector2.Zero;
        Apply(v);
    }

    protected override void PointerUp()
    {
        KnobOffset = Vector2.Zero;
        Apply(Vector2.Zero);
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        var knob = Knob;
        var area = Area;
        if (knob == null || area == null) return;
        // Screen pixels to canvas units, and the screen's y down to the canvas's y up.
        float width = area.Size.X, screenWidth = area.GetScreenRect().Width;
        float scale = screenWidth > 0f ? width / screenWidth : 1f;
        knob.AnchoredPosition = new Vector2(KnobOffset.X, -KnobOffset.Y) * scale;
    }

    private void Apply(Vector2 v)
    {
        Value = v;
        var input = Engine.Require().Input;
        input.SetAxis(HorizontalAxis, v.X);
        input.SetAxis(VerticalAxis, v.Y);
    }
}
