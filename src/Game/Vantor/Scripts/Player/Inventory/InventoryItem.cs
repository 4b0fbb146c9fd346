using System.Numerics;
using Lantern;

namespace Vantor.Inventory;

/// <summary>
/// A small item the hand can carry: once picked up it turns kinematic, loses its collider and eases into its
/// hand pose; once dropped it is a physics body again and freezes after lying still for a moment.
/// Doors and handle sockets recognise it by <see cref="ItemCode"/>.
/// </summary>
public sealed class InventoryItem : Behaviour
{
    public Vector3 HandPositionOffset = Vector3.Zero;
    /// <summary>Euler degrees of the held pose.</summary>
    public Vector3 HandRotationOffset = Vector3.Zero;
    /// <summary>Easing rate of the move into the hand, per second.</summary>
    public float PickupSpeed = 10f;
    public AudioClip? EquipSound;
    public string? ItemCode;
    public bool EnableSettleFreeze = true;
    /// <summary>Speed (m/s) and angular speed (rad/s) under which the item counts as at rest.</summary>
    public float SettleVelocityThreshold = 0.05f;
    /// <summary>Seconds of scaled time at rest before it freezes.</summary>
    public float SettleTimeRequired = 0.5f;

    private Rigidbody? rb;
    private Collider? col;
    private InventoryHand? currentHand;
    private bool isTransitioning;
    private bool isInHand;
    private bool isWaitingToSettle;
    private bool isFrozen;
    private float settleTimer;
    // Where the item lay before it was first picked up (a room or map root), so a dropped item is
    // switched off with its room instead of falling through the world when the map swaps.
    private Transform? homeParent;
    private bool homeKnown;

    protected override void Awake()
    {
        rb = GetComponent<Rigidbody>();
        col = GetComponent<Collider>();
        // Items are small and get thrown: sweep them so they never tunnel through a floor.
        if (rb != null) rb.ContinuousCollision = true;
    }

    public bool IsFrozen => isFrozen;
    public bool IsInHand => isInHand;
    public bool IsTransitioning => isTransitioning;

    /// <summary>The rigid body the item needs to be carried; an item without one cannot be caught.</summary>
    public Rigidbody? Body => rb;

    public void PickUp(InventoryHand hand)
    {
        currentHand = hand;
        isWaitingToSettle = false;
        isTransitioning = true;
        isInHand = true;
        settleTimer = 0f;
        isFrozen = false;
        if (rb != null)
        {
            rb.IsKinematic = true;
            rb.UseGravity = false;
        }
        if (col != null) col.Enabled = false;
        if (!homeKnown) { homeKnown = true; homeParent = Transform.Parent; }
        // Without a hold point the hand itself carries the item.
        var parent = hand.HoldPoint != null ? hand.HoldPoint : hand.Transform;
        Transform.SetParent(parent, true);
    }

    public void Drop(Vector3 impulse)
    {
        currentHand = null;
        isTransitioning = false;
        isInHand = false;
        if (rb != null)
        {
            rb.IsKinematic = false;
            rb.UseGravity = true;
        }
        if (col != null) col.Enabled = true;
        Transform.SetParent(homeParent != null && homeParent.SceneObject.ActiveInHierarchy ? homeParent : null, true);
        if (rb != null && impulse.LengthSquared() > 1e-10f) rb.AddForce(impulse, ForceMode.Impulse);
        if (EnableSettleFreeze)
        {
            settleTimer = 0f;
            isWaitingToSettle = true;
            isFrozen = false;
        }
    }

    /// <summary>Lets a frozen item lying in the world fall and settle again.</summary>
    public void WakeUp()
    {
        if (!isFrozen || isInHand) return;
        if (rb != null)
        {
            rb.IsKinematic = false;
            rb.UseGravity = true;
        }
        isFrozen = false;
        isWaitingToSettle = true;
        settleTimer = 0f;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (isInHand && currentHand != null)
        {
            var targetRotation = MathUtil.FromEuler(HandRotationOffset);
            if (isTransitioning)
            {
                float t = MathUtil.Clamp01(dt * PickupSpeed);
                Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, HandPositionOffset, t);
                Transform.LocalRotation = Quaternion.Lerp(Transform.LocalRotation, targetRotation, t);
                if (Vector3.Distance(Transform.LocalPosition, HandPositionOffset) < 0.001f && AngleBetween(Transform.LocalRotation, targetRotation) < 1f)
                {
                    Transform.LocalPosition = HandPositionOffset;
                    Transform.LocalRotation = targetRotation;
                    isTransitioning = false;
                }
            }
            else
            {
                float t = MathUtil.Clamp01(dt * 20f);
                Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, HandPositionOffset, t);
                Transform.LocalRotation = Quaternion.Lerp(Transform.LocalRotation, targetRotation, t);
            }
        }

        if (EnableSettleFreeze && isWaitingToSettle && !isInHand && rb != null) WatchSettle(dt);
    }

    private void WatchSettle(float dt)
    {
        if (rb!.Velocity.Length() < SettleVelocityThreshold && rb.AngularVelocity.Length() < SettleVelocityThreshold)
        {
            settleTimer += dt;
            if (settleTimer < SettleTimeRequired) return;
            rb.UseGravity = false;
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            rb.IsKinematic = true;
            isWaitingToSettle = false;
            isFrozen = true;
        }
        else settleTimer = 0f;
    }

    // Degrees between two rotations; a dot above 0.999999 counts as none.
    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return dot > 0.999999f ? 0f : 2f * MathF.Acos(dot) * (180f / MathF.PI);
    }
}
