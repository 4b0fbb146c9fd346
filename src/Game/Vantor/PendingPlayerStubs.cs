// Stand-ins for the player types until the player branch lands; removed when it is merged.
using System.Numerics;
using Lantern;

namespace Vantor
{
    public class Player : Behaviour
    {
        public sealed class ControlSettings { public bool controlsEnabled = true; public float mouseSensitivity = 1f; public bool ControlsEnabled { get => controlsEnabled; set => controlsEnabled = value; } public float MouseSensitivity { get => mouseSensitivity; set => mouseSensitivity = value; } }
        public ControlSettings controlSettings = new();
        public ControlSettings Controls => controlSettings;
        public Vector2 LookAngles;
        public void TeleportTo(Vector3 position, bool resetVelocity = true) { Transform.Position = position; }
        public void SetLookRotation(Quaternion rotation) { Transform.Rotation = rotation; }
        public void LinkSensitivitySlider(Slider slider) { }
    }
}
namespace Vantor.Modules
{
    public class GrabModule : Behaviour { public bool IsGrabbing { get; set; } public void ReleaseGrab() { IsGrabbing = false; } }
}
namespace Vantor.Inventory
{
    public class InventoryItem : Behaviour { }
    public class InventoryHand : Behaviour { public InventoryItem? currentItem; public void Drop() { currentItem = null; } }
}
