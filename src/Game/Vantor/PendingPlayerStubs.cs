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
        public sealed class MainSettings { public Camera? camera; public float height = 1.7f; public float cameraHeight = 1.5f; public Camera? Camera { get => camera; set => camera = value; } public float CameraHeight { get => cameraHeight; set => cameraHeight = value; } }
        public sealed class MovementSettings { public bool allowMouseMove = true; public bool allowMovement = true; public bool AllowMouseMove { get => allowMouseMove; set => allowMouseMove = value; } public bool AllowMovement { get => allowMovement; set => allowMovement = value; } }
        public MainSettings mainSettings = new();
        public MainSettings Main => mainSettings;
        public MovementSettings movementSettings = new();
        public MovementSettings Movement => movementSettings;
        public Vector2 LookAngles { get; set; }
        public Vector2 TargetLookAngles { get; set; }
        public bool IsCrouching { get; set; }
        public bool IsSprinting { get; set; }
        public bool IsMoving { get; set; }
        public CharacterController? Controller => GetComponent<CharacterController>();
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
