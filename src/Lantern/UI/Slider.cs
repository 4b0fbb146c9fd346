using System.Numerics;

namespace Lantern;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> that the pointer sets by pressing or
/// dragging along it. The fill rectangle's anchors grow with the value; the handle's anchors follow it.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float _min, _max = 1f, _value;
    private bool _wholeNumbers;

    public EventList<float> OnValueChanged { get; private set; } = new();
    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public float MinValue { get => _min; set { if (_min == value) return; _min = value; Set(_value, true); UpdateVisuals(); } }
    public float MaxValue { get => _max; set { if (_max == value) return; _max = value; Set(_value, true); UpdateVisuals(); } }
    /// <summary>True: the value is rounded to whole numbers.</summary>
    public bool WholeNumbers { get => _wholeNumbers; set { if (_wholeNumbers == value) return; _wholeNumbers = value; Set(_value, true); UpdateVisuals(); } }

    /// <summary>Clamped to the range (and rounded for whole numbers); a new value notifies <see cref="OnValueChanged"/>.</summary>
    public float Value { get => _value; set => Set(value, true); }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float NormalizedValue
    {
        get => MathF.Abs(_max - _min) < 1e-9f ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private float Clamp(float v)
    {
        if (!float.IsFinite(v)) v = _min;
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (_wholeNumbers) v = MathF.Round(v);
        return v;
    }

    private void Set(float v, bool notify)
    {
        v = Clamp(v);
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _value = Clamp(_value);
        UpdateVisuals();
    }

    private bool Horizontal => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Moves the fill and handle anchors to the value.</summary>
    public void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Horizontal ? 0 : 1;
        if (FillRect is not null && FillRect.IsAlive)
        {
            var min = FillRect.AnchorMin; var max = FillRect.AnchorMax;
            if (axis == 0) { min.X = Reversed ? 1 - n : 0; max.X = Reversed ? 1 : n; min.Y = 0; max.Y = 1; }
            else { min.Y = Reversed ? 1 - n : 0; max.Y = Reversed ? 1 : n; min.X = 0; max.X = 1; }
            FillRect.AnchorMin = min; FillRect.AnchorMax = max;
        }
        if (HandleRect is not null && HandleRect.IsAlive)
        {
            float p = Reversed ? 1 - n : n;
            var min = HandleRect.AnchorMin; var max = HandleRect.AnchorMax;
            if (axis == 0) { min.X = max.X = p; min.Y = 0; max.Y = 1; }
            else { min.Y = max.Y = p; min.X = 0; max.X = 1; }
            HandleRect.AnchorMin = min; HandleRect.AnchorMax = max;
        }
    }

    /// <summary>The rectangle the pointer slides along: the handle's parent, else the fill's parent, else this one.</summary>
    private RectTransform? Track()
    {
        var track = ParentOf(HandleRect);
        if (track == null) track = ParentOf(FillRect);
        if (track == null) track = SceneObject.GetComponent<RectTransform>();
        return track;
    }

    private static RectTransform? ParentOf(RectTransform? r)
    {
        if (r == null || r.Transform.Parent is not { } p) return null;
        return p.SceneObject.GetComponent<RectTransform>();
    }

    private void SetFromPointer(Vector2 screen)
    {
        var track = Track();
        if (track is null) return;
        var r = track.GetScreenRect();
        float t = Horizontal
            ? (r.Width > 0 ? (screen.X - r.X) / r.Width : 0)
            : (r.Height > 0 ? (r.YMax - screen.Y) / r.Height : 0);
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsActiveAndEnabled && IsInteractable()) SetFromPointer(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsActiveAndEnabled && IsInteractable()) SetFromPointer(e.Position);
    }
}
