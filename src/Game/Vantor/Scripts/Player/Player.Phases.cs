/*
 * Hooks the player's look reset to the night system's phase event, from the subscribe call until
 * the unsubscribe call.
 */
using HollowHours;

namespace Vantor;

public partial class Player
{
    [NonSerialized] private NightSystem? _nightSystem;

    partial void SubscribeToNightSystem()
    {
        var night = NightSystem.Instance;
        if (night == null) return;
        // Remembered so the listener is later removed from this same object, even if Instance has
        // changed or become null by then.
        _nightSystem = night;
        night.onPhaseChanged.AddListener(OnPhaseChanged);
    }

    partial void UnsubscribeFromNightSystem()
    {
        if (_nightSystem != null) _nightSystem.onPhaseChanged.RemoveListener(OnPhaseChanged);
        _nightSystem = null;
    }

    /// <summary>Listener on the night system's phase change: every phase starts looking straight ahead.</summary>
    public void OnPhaseChanged(NightSystem.GamePhase phase) => ResetLookAngles();
}
