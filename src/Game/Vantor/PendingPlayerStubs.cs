// Stand-ins for the grab module and the hand until the player branch has them; removed when it is merged.
using Lantern;

namespace Vantor.Modules
{
    public class GrabModule : Behaviour { public bool IsGrabbing { get; set; } public void ReleaseGrab() { IsGrabbing = false; } }
}
namespace Vantor.Inventory
{
    public class InventoryItem : Behaviour { }
    public class InventoryHand : Behaviour { public InventoryItem? currentItem; public void Drop() { currentItem = null; } }
}
