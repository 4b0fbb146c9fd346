namespace Lantern;

/// <summary>Colours of a colour-tint transition, one per state, times a multiplier.</summary>
public record struct ColorBlock(Color NormalColor, Color HighlightedColor, Color PressedColor, Color SelectedColor,
    Color DisabledColor, float ColorMultiplier, float FadeDuration)
{
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f),
        1f, 0.1f);

    public readonly Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => HighlightedColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Selected => SelectedColor,
        SelectionState.Disabled => DisabledColor,
        _ => NormalColor,
    };
}

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }
public enum SelectableTransition { None, ColorTint }

/// <summary>
/// Base of the controls the pointer works (buttons, toggles, sliders, dropdowns): an interactable flag that
/// the canvas groups above also gate, and a colour-tint transition of a target graphic by state.
/// Subclasses that override OnEnable or OnDisable call the base.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool _interactable = true;
    [NonSerialized] internal bool Hovered, Pressed;
    [NonSerialized] private SelectionState _shownState = (SelectionState)(-1);

    public bool Interactable
    {
        get => _interactable;
        set { if (_interactable == value) return; _interactable = value; RefreshState(false); }
    }

    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    /// <summary>The graphic the transition tints; the graphic on this object when unset.</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>Interactable, and no enabled canvas group above says otherwise.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g is null || !g.Enabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    /// <summary>The state the transition shows now.</summary>
    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (Pressed) return SelectionState.Pressed;
            if (Hovered) return SelectionState.Highlighted;
            if (IsAttached && Engine.Current is { } e && e.TryService<UiSystem>() is { } ui && ReferenceEquals(ui.Selected, this)) return SelectionState.Selected;
            return SelectionState.Normal;
        }
    }

    protected Graphic? ResolvedTarget => TargetGraphic is not null && TargetGraphic.IsAlive ? TargetGraphic : SceneObject.GetComponent<Graphic>();

    protected override void OnEnable()
    {
        Engine.Require().Service<UiSystem>().Register(this);
        RefreshState(true);
    }

    protected override void OnDisable()
    {
        if (Engine.Current is { } e) e.TryService<UiSystem>()?.Unregister(this);
        Hovered = Pressed = false;
        _shownState = (SelectionState)(-1);
        if (Transition == SelectableTransition.ColorTint && ResolvedTarget is { } g) g.CrossFadeColor(Colors.NormalColor * Colors.ColorMultiplier, 0f);
    }

    /// <summary>Starts the transition to the current state if it changed.</summary>
    internal void RefreshState(bool instant)
    {
        if (!IsAttached || !IsAlive) return;
        var state = CurrentState;
        if (state == _shownState) return;
        _shownState = state;
        if (Transition != SelectableTransition.ColorTint) return;
        var g = ResolvedTarget;
        if (g is null) return;
        g.CrossFadeColor(Colors.For(state) * Colors.ColorMultiplier, instant ? 0f : Colors.FadeDuration);
    }

    public virtual void OnPointerEnter(PointerEventData e) { Hovered = true; RefreshState(false); }
    public virtual void OnPointerExit(PointerEventData e) { Hovered = false; RefreshState(false); }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        Pressed = true;
        if (Engine.Current is { } en) en.Service<UiSystem>().Selected = this;
        RefreshState(false);
    }

    public virtual void OnPointerUp(PointerEventData e) { Pressed = false; RefreshState(false); }
}
