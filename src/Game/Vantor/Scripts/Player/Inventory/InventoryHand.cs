using System.Numerics;
using Lantern;

namespace Vantor.Inventory;

/// <summary>
/// The one-slot hand before the camera: takes an item (dropping the held one first), throws the held item
/// out with a fixed impulse, and sways its hold point with look and walk input.
/// </summary>
public sealed class InventoryHand : Behaviour
{
    /// <summary>Parent of the held item; swayed every frame.</summary>
    public Transform? HoldPoint;
    /// <summary>Gives the drop direction; when unset, the first camera among the parents.</summary>
    public Camera? PlayerCamera;
    /// <summary>Degrees of sway per unit of look input.</summary>
    public float SwayAmount = 2f;
    public float SwaySmoothness = 5f;
    /// <summary>Limit of each sway angle, degrees.</summary>
    public float MaxSwayAmount = 5f;
    /// <summary>Amplitude of the walking sway, metres.</summary>
    public float MoveSwayAmount = 0.05f;
    /// <summary>Frequency factor of the walking sway, radians per second.</summary>
    public float MoveSwayFrequency = 5f;
    public float DropForwardForce = 5f;
    public float DropUpwardForce = 2f;
    public InventoryItem? currentItem;

    private Vector3 initialHoldPointPosition;
    private Quaternion initialHoldPointRotation = Quaternion.Identity;
    private Vector3 targetSwayPos, currentSwayPos;
    private Quaternion targetSwayRot = Quaternion.Identity, currentSwayRot = Quaternion.Identity;

    /// <summary>The held item, or null (also once another part destroyed it).</summary>
    public InventoryItem? CurrentItem => currentItem != null ? currentItem : null;

    protected override void Start()
    {
        if (HoldPoint != null)
        {
            initialHoldPointPosition = HoldPoint.LocalPosition;
            initialHoldPointRotation = HoldPoint.LocalRotation;
        }
        if (PlayerCamera == null) PlayerCamera = GetComponentInParent<Camera>();
    }

    /// <summary>Takes <paramref name="item"/> into the hand, dropping the held one first; null only drops.</summary>
    public void Equip(InventoryItem? item)
    {
        if (currentItem != null) Drop();
        currentItem = item;
        if (item == null) return;
        item.PickUp(this);
        if (item.EquipSound != null)
        {
            var at = HoldPoint != null ? HoldPoint.Position : Transform.Position;
            AudioSource.PlayClipAtPoint(item.EquipSound, at);
        }
    }

    /// <summary>Throws the held item out along the camera's forward and up.</summary>
    public void Drop()
    {
        if (currentItem == null) { currentItem = null; return; }
        var impulse = PlayerCamera != null
            ? PlayerCamera.Transform.Forward * DropForwardForce + Vector3.UnitY * DropUpwardForce
            : Vector3.Zero;
        currentItem.Drop(impulse);
        currentItem = null;
    }

    /// <summary>Lets go of the held item where it is, without a throw, and returns it (null when the hand is empty).</summary>
    public InventoryItem? Release()
    {
        var item = CurrentItem;
        currentItem = null;
        if (item != null) item.Drop(Vector3.Zero);
        return item;
    }

    protected override void Update()
    {
        if (HoldPoint == null) return;
        float x = Math.Clamp(Input.GetAxis("Mouse X") * SwayAmount, -MaxSwayAmount, MaxSwayAmount);
        float y = Math.Clamp(Input.GetAxis("Mouse Y") * SwayAmount, -MaxSwayAmount, MaxSwayAmount);
        targetSwayRot = AngleAxis(-y, Vector3.UnitX) * AngleAxis(x, Vector3.UnitY);
        targetSwayPos = new Vector3(-0.01f * x, -0.01f * y, 0f);
        if (MathF.Abs(Input.GetAxis("Horizontal")) > 0.1f || MathF.Abs(Input.GetAxis("Vertical")) > 0.1f)
        {
            float t = Time.Now;
            targetSwayPos += new Vector3(MoveSwayAmount * MathF.Sin(t * MoveSwayFrequency), MoveSwayAmount * MathF.Cos(t * MoveSwayFrequency * 2f), 0f);
        }
        float k = MathUtil.Clamp01(Time.DeltaTime * SwaySmoothness);
        currentSwayPos = Vector3.Lerp(currentSwayPos, targetSwayPos, k);
        currentSwayRot = Quaternion.Slerp(currentSwayRot, targetSwayRot, k);
        HoldPoint.LocalPosition = initialHoldPointPosition + currentSwayPos;
        HoldPoint.LocalRotation = initialHoldPointRotation * currentSwayRot;
    }

    private static Quaternion AngleAxis(float degrees, Vector3 axis) => Quaternion.CreateFromAxisAngle(axis, degrees * (MathF.PI / 180f));
}
