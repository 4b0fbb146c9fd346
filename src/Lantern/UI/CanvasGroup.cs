namespace Lantern;

/// <summary>
/// Fades and gates a whole UI subtree: its alpha multiplies into every graphic below it, and it can stop
/// the subtree from taking the pointer or from being interactable. Nested groups multiply.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    /// <summary>False: the selectables below are disabled.</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>False: the pointer passes through the graphics below to whatever lies behind.</summary>
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>True: the groups above this one no longer apply below it.</summary>
    public bool IgnoreParentGroups { get; set; }
}
