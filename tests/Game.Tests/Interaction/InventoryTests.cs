/*
 * Checks how an inventory item moves between the world and a hand: the ease onto the hold point,
 * the throw on a drop, and the freeze once it has lain still. Each test builds its scene in the
 * callback passed to AimRig, steps once, then drives the hand or the item directly and reads back
 * the parent, collider, rigidbody flags and velocity. Velocity after a drop is read before another
 * step, so gravity has not changed it yet. Waits for the freeze go through RunUntil with a time
 * limit, so an item that fails to settle fails the test instead of hanging it.
 */
using System.Numerics;
using Lantern;
using Vantor.Inventory;

namespace HollowHours.Tests.Interaction;

public sealed class InventoryTests
{
    /// <summary>A floor for items to settle on, top at y = 0.</summary>
    private static void Floor() => AimRig.Box("Floor", new Vector3(0f, -0.5f, 0f), 1f).Transform.LocalScale = new Vector3(40f, 1f, 40f);

    /// <summary>A kinematic slab that slides back and forth along x at 1 m/s for <paramref name="seconds"/>, then stops.</summary>
    private sealed class Conveyor : Behaviour
    {
        public float seconds = 1f;
        private float _t;
        protected override void FixedUpdate()
        {
            // Counts physics time, not frames. Once past the limit the method returns without
            // moving the slab, so it stays where the last step left it.
            _t += Time.FixedDeltaTime;
            if (_t > seconds) return;
            var rb = GetComponent<Rigidbody>()!;
            // The sign of sin(3t) gives the direction: +x until t = π/3, about 1.05 s, then -x.
            // With a run of 1.5 s the slab goes about 1.05 m out and 0.45 m back.
            rb.MovePosition(rb.Position + new Vector3(MathF.Sign(MathF.Sin(_t * 3f)) * Time.FixedDeltaTime, 0f, 0f));
        }
    }

    [Fact]
    public void A_caught_item_goes_kinematic_loses_its_collider_and_eases_onto_its_hand_pose()
    {
        // Assigned inside the callback, which the AimRig constructor has to run before the first
        // use below.
        InventoryItem item = null!;
        using var rig = new AimRig(_ =>
        {
            item = AimRig.Item("Key", AimRig.Ahead(2f));
            item.HandPositionOffset = new Vector3(0.05f, 0f, 0.1f);
            item.HandRotationOffset = new Vector3(0f, 90f, 0f);
        });
        rig.Step();
        rig.Tap(Key.E);
        Assert.Same(item, rig.Hand.CurrentItem);
        Assert.True(item.IsInHand);
        Assert.Same(rig.Hand.HoldPoint, item.Transform.Parent);
        var rb = item.GetComponent<Rigidbody>()!;
        Assert.True(rb.IsKinematic);
        Assert.False(rb.UseGravity);
        Assert.False(item.GetComponent<Collider>()!.Enabled);
        // Still on its way: about 2 m off after the first frame of easing.
        Assert.True(item.IsTransitioning);
        // The bound of 0.5 m is loose on purpose of the check: it tells an item still travelling
        // from one that jumped straight to its pose.
        Assert.True(item.Transform.LocalPosition.Length() > 0.5f);

        rig.Step(120);
        Assert.False(item.IsTransitioning);
        // Exact equality, so the ease has to finish on the offset itself and not merely come close
        // to it.
        Assert.Equal(item.HandPositionOffset, item.Transform.LocalPosition);
        // Compares by angle because a quaternion and its negation are the same rotation, which a
        // component-wise comparison would reject.
        Assert.True(MathUtil.Angle(MathUtil.FromEuler(item.HandRotationOffset), item.Transform.LocalRotation) < 0.01f);
    }

    [Fact]
    public void A_dropped_item_is_thrown_forward_and_up_and_freezes_once_it_lies_still()
    {
        InventoryItem item = null!;
        using var rig = new AimRig(_ => { Floor(); item = AimRig.Item("Key", AimRig.Ahead(1f)); });
        rig.Step();
        rig.Hand.Equip(item);
        rig.Step(30);
        rig.Hand.Drop();
        var rb = item.GetComponent<Rigidbody>()!;
        Assert.Null(item.Transform.Parent);
        Assert.True(item.GetComponent<Collider>()!.Enabled);
        Assert.False(rb.IsKinematic);
        Assert.True(rb.UseGravity);
        // 5 forward and 2 up on a 1 kg item.
        Assert.True(Vector3.Distance(new Vector3(0f, 2f, 5f), rb.Velocity) < 0.01f, $"velocity {rb.Velocity}");

        // Both the flight and the rest have to fit into these 6 seconds; RunUntil returning false
        // fails the test.
        Assert.True(rig.T.RunUntil(() => item.IsFrozen, 6f));
        Assert.True(rb.IsKinematic);
        Assert.False(rb.UseGravity);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.True(item.Transform.Position.Z > 1.5f);
    }

    [Fact]
    public void An_item_on_a_moving_surface_freezes_only_after_half_a_second_of_rest()
    {
        InventoryItem item = null!;
        Rigidbody slab = null!;
        using var rig = new AimRig(_ =>
        {
            Floor();
            var box = AimRig.Box("Slab", new Vector3(3f, 0.1f, 3f), 1f);
            // Half the height is 0.1 and the centre lies at y = 0.1, so the slab rests on the
            // floor with its top at y = 0.2. The item below starts with its centre 0.15 above
            // that.
            box.Transform.LocalScale = new Vector3(2f, 0.2f, 2f);
            slab = box.SceneObject.AddComponent<Rigidbody>();
            slab.IsKinematic = true;
            box.SceneObject.AddComponent<Conveyor>().seconds = 1.5f;
            item = AimRig.Item("Key", new Vector3(3f, 0.35f, 3f));
        });
        rig.Step();
        var rb = item.GetComponent<Rigidbody>()!;
        rb.UseGravity = true;
        // A zero force starts the settle watch without throwing the item, so it lands on the slab.
        item.Drop(Vector3.Zero);
        // At 1.3 s the slab is still sliding, as it stops at 1.5 s. An item that is carried along
        // must not count as resting.
        rig.T.Run(1.3f);
        Assert.False(item.IsFrozen);
        Assert.True(rig.T.RunUntil(() => item.IsFrozen, 3f));
        // The rest can begin only when the slab stops. With a required rest of half a second, the
        // freeze may not come before 1.5 + 0.5 - 0.05 = 1.95 s; the 0.05 allows for step rounding.
        Assert.True(rig.T.Time.Time >= 1.5f + item.SettleTimeRequired - 0.05f, $"froze at {rig.T.Time.Time:0.00} s");
    }

    [Fact]
    public void With_the_settle_freeze_off_a_dropped_item_never_freezes()
    {
        InventoryItem item = null!;
        using var rig = new AimRig(_ => { Floor(); item = AimRig.Item("Key", AimRig.Ahead(1f)); item.EnableSettleFreeze = false; });
        rig.Step();
        rig.Hand.Equip(item);
        rig.Step();
        rig.Hand.Drop();
        // Runs a fixed time instead of waiting on a condition, since the point is that nothing
        // happens during it.
        rig.T.Run(4f);
        Assert.False(item.IsFrozen);
        Assert.False(item.GetComponent<Rigidbody>()!.IsKinematic);
    }

    [Fact]
    public void Picking_a_frozen_item_up_clears_its_frozen_state_and_dropping_starts_a_fresh_watch()
    {
        InventoryItem item = null!;
        using var rig = new AimRig(_ => { Floor(); item = AimRig.Item("Key", new Vector3(0f, 0.1f, 1.5f)); });
        rig.Step();
        // Drops the item without a hand having held it; the zero force lets it settle near where
        // it was placed.
        item.Drop(Vector3.Zero);
        Assert.True(rig.T.RunUntil(() => item.IsFrozen, 4f));
        rig.Hand.Equip(item);
        // The frozen flag has to clear in the Equip call itself, before any step runs.
        Assert.False(item.IsFrozen);
        rig.Step(10);
        rig.Hand.Drop();
        // Checked at once and again five frames later: rest time counted before the pickup must
        // not carry over and freeze the item early.
        Assert.False(item.IsFrozen);
        rig.Step(5);
        Assert.False(item.IsFrozen);
        Assert.True(rig.T.RunUntil(() => item.IsFrozen, 6f));
    }

    [Fact]
    public void Wake_up_lets_a_frozen_item_fall_again()
    {
        InventoryItem item = null!;
        using var rig = new AimRig(_ => { Floor(); item = AimRig.Item("Key", new Vector3(0f, 0.1f, 1.5f)); });
        rig.Step();
        item.Drop(Vector3.Zero);
        Assert.True(rig.T.RunUntil(() => item.IsFrozen, 4f));
        item.WakeUp();
        var rb = item.GetComponent<Rigidbody>()!;
        // No step runs after WakeUp, so the flag and both rigidbody settings have to change within
        // the call.
        Assert.False(item.IsFrozen);
        Assert.False(rb.IsKinematic);
        Assert.True(rb.UseGravity);
    }

    [Fact]
    public void Equip_while_holding_drops_the_old_item_with_the_full_impulse_first()
    {
        InventoryItem first = null!, second = null!;
        using var rig = new AimRig(_ =>
        {
            first = AimRig.Item("Key", AimRig.Ahead(1f, side: 1f));
            second = AimRig.Item("Handle", AimRig.Ahead(1f, side: -1f));
        });
        rig.Step();
        rig.Hand.Equip(first);
        rig.Step(10);
        rig.Hand.Equip(second);
        Assert.Same(second, rig.Hand.CurrentItem);
        Assert.False(first.IsInHand);
        // Read with no step after the swap. The first item gets the same 5 forward and 2 up as
        // with an explicit Drop.
        var v = first.GetComponent<Rigidbody>()!.Velocity;
        Assert.True(Vector3.Distance(new Vector3(0f, 2f, 5f), v) < 0.01f, $"velocity {v}");
    }

    [Fact]
    public void Equip_with_no_item_only_empties_the_hand()
    {
        InventoryItem item = null!;
        using var rig = new AimRig(_ => item = AimRig.Item("Key", AimRig.Ahead(1f)));
        rig.Step();
        rig.Hand.Equip(item);
        // Passing null acts as a drop without a replacement: the old item leaves the hand and
        // CurrentItem becomes null.
        rig.Hand.Equip(null);
        Assert.Null(rig.Hand.CurrentItem);
        Assert.False(item.IsInHand);
    }

    [Fact]
    public void A_drop_with_no_camera_and_no_upward_force_applies_no_force_at_all()
    {
        InventoryItem item = null!;
        InventoryHand hand = null!;
        using var rig = new AimRig(_ =>
        {
            item = AimRig.Item("Key", AimRig.Ahead(1f));
            // This hand gets neither a camera nor a hold point. With the upward force also set to
            // 0, no part of the throw is left.
            hand = new SceneObject("Bare Hand").AddComponent<InventoryHand>();
            hand.DropUpwardForce = 0f;
        });
        rig.Step();
        hand.Equip(item);
        rig.Step();
        hand.Drop();
        // Exact zero is a fair demand here because no step, and so no gravity, comes between the
        // drop and this read.
        Assert.Equal(Vector3.Zero, item.GetComponent<Rigidbody>()!.Velocity);
    }

    [Fact]
    public void Without_a_hold_point_the_item_is_carried_by_the_hand_itself()
    {
        InventoryItem item = null!;
        InventoryHand hand = null!;
        using var rig = new AimRig(_ =>
        {
            item = AimRig.Item("Key", AimRig.Ahead(1f));
            var holder = new SceneObject("Bare Hand");
            holder.Transform.Position = new Vector3(5f, 1f, 5f);
            hand = holder.AddComponent<InventoryHand>();
        });
        rig.Step();
        hand.Equip(item);
        rig.Step(120);
        Assert.Same(hand.Transform, item.Transform.Parent);
        // The item gets no hand offset in this test, so the ease has to end at the holder's own
        // position.
        Assert.True(Vector3.Distance(new Vector3(5f, 1f, 5f), item.Transform.Position) < 1e-3f, $"at {item.Transform.Position}");
    }

    [Fact]
    public void An_item_without_a_rigid_body_can_still_be_equipped_and_dropped_without_faults()
    {
        InventoryItem item = null!;
        using var rig = new AimRig(_ => item = AimRig.Item("Painted Key", AimRig.Ahead(1f), withBody: false));
        rig.Step();
        rig.Hand.Equip(item);
        rig.Step(5);
        rig.Hand.Drop();
        rig.Step(5);
        Assert.False(item.IsInHand);
        Assert.Null(item.Transform.Parent);
        // Searches the error log as well, so a null reference logged during the steps fails the
        // test even when the final state looks right.
        Assert.DoesNotContain(rig.T.Lines(LogLevel.Error), l => l.Contains("NullReference"));
    }

    [Fact]
    public void The_hold_point_sways_against_the_look_and_settles_back()
    {
        using var rig = new AimRig();
        rig.Step();
        var hold = rig.Hand.HoldPoint!;
        // Vector3 is a value type, so this keeps the rest position while the transform moves on.
        var rest = hold.LocalPosition;
        // The axis keeps its value until set again, so the sway has 60 frames to reach its limit.
        // A look to +x has to push the hold point to -x.
        rig.T.Host.Input.SetAxis("Mouse X", 10f);
        rig.Step(60);
        // Full sway: 5 degrees clamped, 5 cm to the left.
        Assert.True(MathF.Abs(hold.LocalPosition.X - (rest.X - 0.05f)) < 1e-3f, $"at {hold.LocalPosition}");
        Assert.True(MathF.Abs(MathUtil.Angle(Quaternion.Identity, hold.LocalRotation) - 5f) < 0.05f);
        rig.T.Host.Input.SetAxis("Mouse X", 0f);
        rig.Step(120);
        Assert.True(Vector3.Distance(rest, hold.LocalPosition) < 1e-3f);
    }
}
