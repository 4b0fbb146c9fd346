using Lantern;

namespace HollowHours;

/// <summary>
/// A closet the player hides in: the "Interaction" message steps in, <see cref="ExitCloset"/> (the closet's
/// exit control) steps out. Moving or hiding the player is left to the scene's listeners of the two events.
/// </summary>
public sealed class ClosetInteraction : Behaviour
{
    public EventList OnPlayerEntered = new();
    public EventList OnPlayerExited = new();

    [NonSerialized] private bool _inside;

    public bool IsPlayerInside => _inside;

    public void Interaction()
    {
        if (_inside) return;
        _inside = true;
        OnPlayerEntered.Invoke();
    }

    public void ExitCloset()
    {
        if (!_inside) return;
        _inside = false;
        OnPlayerExited.Invoke();
    }
}
