/*
 * Checks what InteractionController does with the E and F keys and the two on-screen buttons,
 * depending on what is held and what the aim ray meets. Arrange builds an AimRig for a named
 * situation, Act performs one press and Observe reduces the result to a single outcome, which lets
 * one table cover the combinations. The remaining tests build smaller rigs for special cases:
 * missing parts, blocked aim, highlights, fitted props and the look of the buttons. The rig must
 * be stepped after objects are placed or moved, because the controller renews its target as frames
 * pass.
 */
using System.Numerics;
using HollowHours;
using Lantern;
using Vantor.Inventory;
using Vantor.Modules;

namespace HollowHours.Tests.Interaction;

public sealed class InteractionControllerTests
{
    /// <summary>
    /// AimNothing leaves the aim line empty, while AimBlocker puts a blocking box in front of a
    /// receiver that would otherwise answer.
    /// </summary>
    public enum Situation { ItemInHand, Grabbing, AimItem, AimProp, AimInteractable, AimNothing, AimBlocker }
    public enum Press { E, F, CatchDropButton, InteractButton }
    /// <summary>
    /// One value per run, so the order of checks in Observe decides which one is reported if two
    /// things happen at once.
    /// </summary>
    public enum Outcome { Nothing, DropHandItem, ReleaseGrab, TakeItem, StartGrab, SendInteraction }

    /// <summary>
    /// Passed to the controller as the mask 1 &lt;&lt; 12, so just the glass boxes put on this
    /// layer block the aim.
    /// </summary>
    private const int BlockingLayer = 12;

    /// <summary>
    /// Carries the objects made inside the rig's callback out to the test; the fields are null
    /// until Arrange has built the rig.
    /// </summary>
    private sealed class Scenario
    {
        public InventoryItem Item = null!;
        public Rigidbody Prop = null!;
        public InteractionProbe Door = null!;
    }

    /// <summary>
    /// The order matters: objects are created first, a step brings them to life, then the hand or
    /// the grab is filled, and a second step lets the controller see that state. The caller owns
    /// the returned rig and must dispose it.
    /// </summary>
    private static AimRig Arrange(Situation situation, Scenario s)
    {
        var rig = new AimRig(_ =>
        {
            // The item and the prop sit off the aim unless they are what is aimed at.
            s.Item = AimRig.Item("Key", situation == Situation.AimItem ? AimRig.Ahead(2f) : AimRig.Ahead(2f, side: 1.5f));
            // A prop to be grabbed starts at 1.2 m, nearer than the door at 2.5 m, so the carried
            // prop hangs between the eye and the door.
            s.Prop = AimRig.Prop("Vase", situation is Situation.AimProp or Situation.Grabbing ? AimRig.Ahead(1.2f) : AimRig.Ahead(2f, side: -1.5f));
            // The door stays on the aim line while something is held, so a press that wrongly
            // interacts instead of dropping is noticed.
            if (situation is Situation.ItemInHand or Situation.AimInteractable or Situation.Grabbing or Situation.AimBlocker)
                s.Door = AimRig.Receiver("Door", AimRig.Ahead(2.5f));
            else
                s.Door = AimRig.Receiver("Door", AimRig.Ahead(2.5f, side: 3f));
            // The glass at 1.5 m stands before the door at 2.5 m, so the ray meets the blocker
            // first.
            if (situation == Situation.AimBlocker)
                AimRig.Box("Glass", AimRig.Ahead(1.5f), 0.5f).SceneObject.Layer = BlockingLayer;
        }, c => c.BlockingLayers = 1 << BlockingLayer);
        rig.Step();
        if (situation == Situation.ItemInHand) rig.Hand.Equip(s.Item);
        if (situation == Situation.Grabbing) rig.GrabNow(s.Prop);
        rig.Step();
        return rig;
    }

    /// <summary>
    /// Keys go through the scripted input, while buttons raise their click event directly and then
    /// step one frame so that results can settle.
    /// </summary>
    private static void Act(AimRig rig, Press press)
    {
        switch (press)
        {
            case Press.E: rig.Tap(Key.E); break;
            case Press.F: rig.Tap(Key.F); break;
            case Press.CatchDropButton: rig.CatchDropButton.OnClick.Invoke(); rig.Step(); break;
            case Press.InteractButton: rig.InteractButton.OnClick.Invoke(); rig.Step(); break;
        }
    }

    /// <summary>
    /// Looks at the door first: if a press both dropped something and reached the door,
    /// SendInteraction is reported and a row expecting a drop fails. With a held item and E, the
    /// door count stays 0 and the empty hand gives DropHandItem.
    /// </summary>
    private static Outcome Observe(Situation situation, AimRig rig, Scenario s)
    {
        if (s.Door.Count > 0) return Outcome.SendInteraction;
        bool held = rig.Hand.CurrentItem != null;
        if (situation == Situation.ItemInHand) return held ? Outcome.Nothing : Outcome.DropHandItem;
        if (situation == Situation.Grabbing) return rig.Grab.IsGrabbing ? Outcome.Nothing : Outcome.ReleaseGrab;
        // The remaining situations start with an empty hand and no grab, so anything held now must
        // have come from the press.
        if (held) return Outcome.TakeItem;
        if (rig.Grab.IsGrabbing) return Outcome.StartGrab;
        return Outcome.Nothing;
    }

    /// <summary>
    /// The rows show a pattern: E drops first, then picks up or interacts; F only drops; the
    /// catch/drop button picks up or drops but never interacts; the interact button sends the
    /// interaction even while something is held.
    /// </summary>
    [Theory]
    [InlineData(Situation.ItemInHand, Press.E, Outcome.DropHandItem)]
    [InlineData(Situation.ItemInHand, Press.F, Outcome.DropHandItem)]
    [InlineData(Situation.ItemInHand, Press.CatchDropButton, Outcome.DropHandItem)]
    [InlineData(Situation.ItemInHand, Press.InteractButton, Outcome.SendInteraction)]
    [InlineData(Situation.Grabbing, Press.E, Outcome.ReleaseGrab)]
    [InlineData(Situation.Grabbing, Press.F, Outcome.ReleaseGrab)]
    [InlineData(Situation.Grabbing, Press.CatchDropButton, Outcome.ReleaseGrab)]
    [InlineData(Situation.Grabbing, Press.InteractButton, Outcome.SendInteraction)]
    [InlineData(Situation.AimItem, Press.E, Outcome.TakeItem)]
    [InlineData(Situation.AimItem, Press.F, Outcome.Nothing)]
    [InlineData(Situation.AimItem, Press.CatchDropButton, Outcome.TakeItem)]
    [InlineData(Situation.AimItem, Press.InteractButton, Outcome.Nothing)]
    [InlineData(Situation.AimProp, Press.E, Outcome.StartGrab)]
    [InlineData(Situation.AimProp, Press.F, Outcome.Nothing)]
    [InlineData(Situation.AimProp, Press.CatchDropButton, Outcome.StartGrab)]
    [InlineData(Situation.AimProp, Press.InteractButton, Outcome.Nothing)]
    [InlineData(Situation.AimInteractable, Press.E, Outcome.SendInteraction)]
    [InlineData(Situation.AimInteractable, Press.F, Outcome.Nothing)]
    [InlineData(Situation.AimInteractable, Press.CatchDropButton, Outcome.Nothing)]
    [InlineData(Situation.AimInteractable, Press.InteractButton, Outcome.SendInteraction)]
    [InlineData(Situation.AimNothing, Press.E, Outcome.Nothing)]
    [InlineData(Situation.AimNothing, Press.F, Outcome.Nothing)]
    [InlineData(Situation.AimNothing, Press.CatchDropButton, Outcome.Nothing)]
    [InlineData(Situation.AimNothing, Press.InteractButton, Outcome.Nothing)]
    [InlineData(Situation.AimBlocker, Press.E, Outcome.Nothing)]
    [InlineData(Situation.AimBlocker, Press.InteractButton, Outcome.Nothing)]
    public void Each_key_and_button_does_what_the_situation_calls_for(Situation situation, Press press, Outcome expected)
    {
        var s = new Scenario();
        using var rig = Arrange(situation, s);
        Act(rig, press);
        Assert.Equal(expected, Observe(situation, rig, s));
        // Checked in each row, including those where the door does answer, so a single press must
        // not reach the probe's other counter as well.
        Assert.Equal(0, s.Door.OverloadCount);
    }

    [Fact]
    public void E_and_F_together_while_holding_drop_only_once()
    {
        var s = new Scenario();
        using var rig = Arrange(Situation.Grabbing, s);
        // Fills the hand while the grab goes on, so there are two things that could be dropped.
        rig.Hand.Equip(s.Item);
        rig.Step();
        // Two drops would free the hand and then the grab.
        rig.Tap(Key.E, Key.F);
        // The hand is emptied first, and the grab must survive because both keys in one frame
        // count as a single drop.
        Assert.Null(rig.Hand.CurrentItem);
        Assert.True(rig.Grab.IsGrabbing);
    }

    [Fact]
    public void With_a_hand_item_and_a_grab_one_drop_frees_the_hand_and_a_second_the_grab()
    {
        var s = new Scenario();
        using var rig = Arrange(Situation.Grabbing, s);
        rig.Hand.Equip(s.Item);
        rig.Step();
        // Called directly, without keys, to show that the order of hand before grab belongs to
        // TryDrop itself.
        rig.Controller.TryDrop();
        Assert.Null(rig.Hand.CurrentItem);
        Assert.True(rig.Grab.IsGrabbing);
        rig.Controller.TryDrop();
        Assert.False(rig.Grab.IsGrabbing);
    }

    [Fact]
    public void A_hand_item_destroyed_elsewhere_leaves_the_hand_empty_and_E_interacts_again()
    {
        var s = new Scenario();
        using var rig = Arrange(Situation.ItemInHand, s);
        EngineObject.Destroy(s.Item.SceneObject);
        // The step lets the destruction take effect, so the controller no longer counts the item
        // as held.
        rig.Step();
        Assert.Null(rig.Hand.CurrentItem);
        Assert.False(rig.Controller.IsHoldingItem);
        rig.Tap(Key.E);
        // Arrange put the door on the aim line for this situation, so E has a receiver as soon as
        // the hand is free.
        Assert.Equal(1, s.Door.Count);
    }

    [Fact]
    public void Interaction_reaches_every_behaviour_of_the_hit_object_and_not_its_parent()
    {
        InteractionProbe door = null!, second = null!, parent = null!;
        using var rig = new AimRig(_ =>
        {
            var holder = new SceneObject("Door Frame");
            parent = holder.AddComponent<InteractionProbe>();
            door = AimRig.Receiver("Door", AimRig.Ahead(2f));
            // Keeps the door's world position, so it stays on the aim line after being placed
            // under the frame.
            door.Transform.SetParent(holder.Transform, true);
            second = door.SceneObject.AddComponent<InteractionProbe>();
        });
        rig.Step();
        rig.Tap(Key.E);
        // Two probes on the hit object each count one, while the one on the parent stays at zero:
        // the message goes to the object's behaviours and does not travel upward.
        Assert.Equal((1, 1, 0), (door.Count, second.Count, parent.Count));
        Assert.Equal(0, door.OverloadCount);
    }

    [Fact]
    public void A_grab_tagged_collider_without_a_body_is_an_ordinary_interactable()
    {
        InteractionProbe probe = null!;
        using var rig = new AimRig(_ =>
        {
            probe = AimRig.Receiver("Painting", AimRig.Ahead(2f));
            // The tag alone is not enough for a grab; with no rigid body to carry, the object
            // falls back to plain interaction.
            probe.SceneObject.Tag = InteractionController.GrabTag;
        });
        rig.Step();
        Assert.Equal("Interact", rig.Cursor.GetCurrentCursorTypeName());
        rig.Tap(Key.E);
        Assert.Equal(1, probe.Count);
        Assert.False(rig.Grab.IsGrabbing);
    }

    [Fact]
    public void Without_a_grabber_a_grab_prop_counts_as_an_interactable()
    {
        Rigidbody prop = null!;
        using var rig = new AimRig(_ => prop = AimRig.Prop("Vase", AimRig.Ahead(2f)), c => c.Grabber = null);
        // No player to find one on, so the controller keeps none.
        rig.Step();
        // The same kind of prop that offers a grab in other tests is treated here as something to
        // interact with, since nothing could carry it.
        Assert.True(rig.Controller.CanInteract);
        Assert.Null(rig.Controller.CurrentPhysicsTarget);
    }

    [Fact]
    public void An_item_without_a_rigid_body_cannot_be_caught()
    {
        InventoryItem item = null!;
        using var rig = new AimRig(_ => item = AimRig.Item("Painted Key", AimRig.Ahead(2f), withBody: false));
        rig.Step();
        Assert.False(rig.Controller.CanCatchItem);
        Assert.Null(rig.Controller.CurrentTarget);
        // Pressing E as well shows that the refusal holds for the action and not just for the
        // reported flags.
        rig.Tap(Key.E);
        Assert.Null(rig.Hand.CurrentItem);
        Assert.False(item.IsInHand);
    }

    [Fact]
    public void A_blocking_collider_in_front_hides_the_interactable_and_clears_the_highlight()
    {
        InteractionProbe door = null!;
        SceneObject glass = null!;
        using var rig = new AimRig(_ =>
        {
            door = AimRig.Receiver("Door", AimRig.Ahead(2.5f));
            door.SceneObject.AddComponent<Highlight>();
        }, c => c.BlockingLayers = 1 << BlockingLayer);
        rig.Step();
        // Establishes that the highlight was on, so the later check proves that the blocker
        // switched it off.
        Assert.True(door.GetComponent<Highlight>()!.IsOn);
        // Added once the door is already the target, which tests losing a target and not merely
        // failing to gain one.
        glass = AimRig.Box("Glass", AimRig.Ahead(1.5f), 0.5f).SceneObject;
        glass.Layer = BlockingLayer;
        rig.Step();
        Assert.False(door.GetComponent<Highlight>()!.IsOn);
        Assert.Null(rig.Controller.CurrentHighlight);
        Assert.False(rig.Cursor.IsInteractable);
        Assert.Null(rig.Cursor.GetCurrentCursorTypeName());
        rig.Tap(Key.E);
        Assert.Equal(0, door.Count);
    }

    [Fact]
    public void The_highlight_follows_the_aim_from_object_to_object()
    {
        Highlight first = null!, second = null!;
        SceneObject a = null!, b = null!;
        using var rig = new AimRig(_ =>
        {
            a = AimRig.Receiver("Lamp", AimRig.Ahead(2f)).SceneObject;
            first = a.AddComponent<Highlight>();
            b = AimRig.Receiver("Clock", AimRig.Ahead(2f, side: 1.5f)).SceneObject;
            second = b.AddComponent<Highlight>();
        });
        rig.Step();
        Assert.True(first.IsOn);
        Assert.False(second.IsOn);
        // Both objects move before a single step, so the old highlight must go off and the new one
        // on within the same update.
        a.Transform.Position = AimRig.Ahead(2f, side: -1.5f);
        b.Transform.Position = AimRig.Ahead(2f);
        rig.Step();
        Assert.False(first.IsOn);
        Assert.True(second.IsOn);
        Assert.Same(second, rig.Controller.CurrentHighlight);
        // With nothing left on the aim line, the controller must drop its reference as well as
        // switch the highlight off.
        b.Transform.Position = AimRig.Ahead(2f, side: 1.5f);
        rig.Step();
        Assert.False(second.IsOn);
        Assert.Null(rig.Controller.CurrentHighlight);
    }

    [Fact]
    public void While_grabbing_the_aim_ray_looks_past_the_carried_prop()
    {
        var s = new Scenario();
        using var rig = Arrange(Situation.Grabbing, s);
        rig.Step(30);
        // The prop is held on the aim line between the eye and the door.
        Assert.True(Lantern.Physics.Raycast(AimRig.Eye, Vector3.UnitZ, out var first, 3f));
        Assert.Same(s.Prop, first.Rigidbody);
        Assert.Same(s.Door.SceneObject, rig.Controller.CurrentInteractable);
        rig.InteractButton.OnClick.Invoke();
        // No step follows the click, so the interaction has to be sent within the click itself.
        Assert.Equal(1, s.Door.Count);
    }

    [Fact]
    public void A_fitted_prop_that_may_not_be_removed_is_not_offered_for_pickup()
    {
        Rigidbody prop = null!;
        PropSocket socket = null!;
        using var rig = new AimRig(_ =>
        {
            prop = AimRig.Prop("Fuse", AimRig.Ahead(2f));
            // The socket's sphere is on a layer the aim leaves out, so the prop inside can be aimed at.
            var holder = new SceneObject("Fuse Box") { Layer = Layers.NameToLayer("Ignore Raycast") };
            // The socket shares the prop's position, so the prop counts as fitted while still
            // lying on the aim line.
            holder.Transform.Position = AimRig.Ahead(2f);
            socket = holder.AddComponent<PropSocket>();
            socket.StartFittedObject = prop;
            socket.AllowRemoval = false;
        }, c => c.InteractionLayers = Lantern.Physics.DefaultRaycastLayers);
        // Enough frames for the socket to seat its starting prop; the aim checks mean little
        // before it is filled.
        rig.Step(40);
        Assert.True(socket.IsFilled);
        Assert.False(rig.Controller.CanCatchItem);
        // Rules out the pickup cursor without demanding another, since the fitted prop may still
        // count as something else.
        Assert.NotEqual("Pickup", rig.Cursor.GetCurrentCursorTypeName());
        rig.Tap(Key.E);
        Assert.False(rig.Grab.IsGrabbing);
        Assert.Same(prop, socket.FittedObject);

        // Only this flag changes, so the cursor's switch to pickup one step later must come from
        // the socket's permission being asked again.
        socket.AllowRemoval = true;
        rig.Step();
        Assert.Equal("Pickup", rig.Cursor.GetCurrentCursorTypeName());
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 1f)]
    public void Inactive_buttons_fade_out_or_stay_opaque_and_ignore_clicks(bool hide, float restingAlpha)
    {
        using var rig = new AimRig(configure: c => c.HideWhenNotInteractable = hide);
        // Leaves time for the fade to finish, so the resting values are compared and not a point
        // on the way.
        rig.Step(60);
        var group = rig.InteractImage.GetComponent<CanvasGroup>()!;
        Assert.Equal(restingAlpha, group.Alpha, 3);
        // The tint's alpha is separate from the group's: it rests at 0.3 in both cases, while the
        // group rests at 0 when hidden and 1 when not.
        Assert.Equal(0.3f, rig.InteractImage.Color.A, 3);
        Assert.Equal(rig.Controller.DefaultButtonSize, rig.InteractImage.RectTransform!.SizeDelta);
        Assert.False(rig.InteractButton.IsInteractable());
        // A button left opaque must still let clicks through, so this holds for both settings.
        Assert.False(group.BlocksRaycasts);
    }

    [Fact]
    public void An_active_button_eases_to_its_active_size_tint_and_opacity_and_takes_clicks()
    {
        using var rig = new AimRig(_ => AimRig.Receiver("Door", AimRig.Ahead(2f)));
        rig.Step();
        var group = rig.InteractImage.GetComponent<CanvasGroup>()!;
        // After a single step the opacity lies strictly between its ends, which shows a gradual
        // fade and not a jump.
        Assert.True(group.Alpha is > 0f and < 1f);
        rig.Step(60);
        Assert.Equal(1f, group.Alpha, 3);
        Assert.Equal(1f, rig.InteractImage.Color.A, 3);
        // The size eases toward its goal, so a small distance is accepted instead of exact
        // equality.
        Assert.True(Vector2.Distance(rig.Controller.ActiveButtonSize, rig.InteractImage.RectTransform!.SizeDelta) < 0.01f);
        Assert.True(rig.InteractButton.IsInteractable());
        // The catch/drop button stays idle for a plain interactable.
        Assert.False(rig.CatchDropButton.IsInteractable());
    }

    [Fact]
    public void The_catch_drop_button_shows_the_drop_picture_while_something_is_held()
    {
        var s = new Scenario();
        using var rig = Arrange(Situation.AimItem, s);
        // Arrange leaves the hand empty here, so the catch picture is the starting state that the
        // press must change.
        Assert.Same(rig.CatchSprite, rig.CatchDropImage.Sprite);
        rig.Tap(Key.E);
        rig.Step();
        Assert.Same(rig.DropSprite, rig.CatchDropImage.Sprite);
        // The aimed item is now in the hand, yet the button stays usable because dropping has
        // become its action.
        Assert.True(rig.CatchDropButton.IsInteractable());
    }
}
