/*
 * Keeps an on/off state that clicks and code both change through Set, which stores it, has the
 * group turn its other toggles off, fades the checkmark and then raises the event. OnEnable joins
 * the group's list and OnDisable leaves it, so a disabled toggle neither affects the group nor is
 * switched by it.
 */
namespace Lantern;

public enum ToggleTransition { None, Fade }

/// <summary>An on/off control. Its checkmark graphic shows while it is on; a click flips it.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn = true;
    private ToggleGroup? _group;

    public EventList<bool> OnValueChanged { get; private set; } = new();
    /// <summary>The checkmark, shown while on.</summary>
    public Graphic? Graphic { get; set; }
    public ToggleTransition ToggleTransition { get; set; } = ToggleTransition.Fade;

    /// <summary>Optional: at most one toggle of a group is on.</summary>
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            if (_group is not null) _group.Unregister(this);
            _group = value;
            // Joining while on turns the new group's other toggles off; an inactive toggle leaves
            // this to OnEnable.
            if (_group is not null && IsActiveAndEnabled) { _group.Register(this); if (_isOn) _group.NotifyOn(this); }
        }
    }

    /// <summary>Setting it to a new value notifies <see cref="OnValueChanged"/>.</summary>
    public bool IsOn { get => _isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        // The others go off through Set(false), which skips this branch, so the calls end. With A
        // on, setting B raises A's false before B's true.
        if (value && _group is not null && IsActiveAndEnabled) _group.NotifyOn(this, notify);
        ShowCheckmark(false);
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowCheckmark(bool instant)
    {
        if (Graphic is null || !Graphic.IsAlive) return;
        Graphic.CrossFadeAlpha(_isOn ? 1f : 0f, instant || ToggleTransition == ToggleTransition.None ? 0f : 0.1f);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_group is not null) { _group.Register(this); if (_isOn) _group.NotifyOn(this, true); }
        ShowCheckmark(true);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_group is not null) _group.Unregister(this);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        // Blocks only the click; setting IsOn to false from code still leaves the group with none
        // on.
        if (_isOn && _group is not null && !_group.AllowSwitchOff) return;
        IsOn = !_isOn;
    }
}
