using Lantern;

namespace HollowHours;

/// <summary>
/// Names the crosshair style to show while this object is aimed at: one fixed name, or an active and an
/// inactive name chosen by <see cref="isActive"/>. Doors, handle sockets and the television write it.
/// </summary>
public sealed class InteractableCursorInfo : Behaviour
{
    public string CursorTypeName = "Interact";
    public bool UseStateCursors;
    public string ActiveStateCursorTypeName = "Active";
    public string InactiveStateCursorTypeName = "Inactive";
    public bool isActive;

    /// <summary>The style name for the current state.</summary>
    public string GetCursorTypeName()
    {
        if (!UseStateCursors) return CursorTypeName;
        return isActive ? ActiveStateCursorTypeName : InactiveStateCursorTypeName;
    }

    public void SetState(bool active) => isActive = active;

    public bool GetState() => isActive;

    public void ToggleState() => isActive = !isActive;
}
