// Stand-ins for the physics grab and the one-slot hand, with just what the level and gameplay managers
// call on them, until the player's own types arrive: delete this file when they do.
using Lantern;

namespace Vantor.Modules
{
    public class GrabModule : Behaviour
    {
        public bool IsGrabbing { get; set; }
        public void ReleaseGrab() => IsGrabbing = false;
    }
}

namespace Vantor.Inventory
{
    public class InventoryItem : Behaviour { }

    public class InventoryHand : Behaviour
    {
        public InventoryItem? currentItem;
        public void Drop() => currentItem = null;
    }
}
