using Lantern;
using Vantor.Inventory;

namespace HollowHours;

/// <summary>A desktop key that breaks the house door the player aims at, as an enemy would, so the repair can be tried before enemies exist.</summary>
public sealed class DebugBreakDoorKey : Behaviour
{
    public Key key = Key.B;
    /// <summary>The player's aim; the scene's when not set.</summary>
    public InteractionController? aim;

    protected override void Update()
    {
        if (key == Key.None || !Input.GetKeyDown(key)) return;
        if (aim == null) aim = Engine.Current?.Scenes.FindFirst<InteractionController>();
        var target = aim != null ? aim.CurrentInteractable : null;
        if (target == null || !target.CompareTag(DoorSystemCallback.DoorTag)) return;
        var door = target.GetComponentInParent<DoorSystemCallback>();
        if (door != null) door.BreakDoor();
    }
}
