/*
 * Checks how the crosshair picks its style, picture, size and tint from what the camera aims at.
 * AimRig places a camera, an InteractionController and a CursorController with one sprite per
 * style, and each test puts a target 2 m ahead. Running frames lets the controller find the target
 * and pass its style on. The style is known after a frame, while size and tint ease in, so tests
 * of the look run many more. The last two tests call the cursor and the cursor info directly.
 */
using System.Numerics;
using HollowHours;
using Lantern;
using Vantor.Inventory;
using Vantor.UI;

namespace HollowHours.Tests.Interaction;

public sealed class CursorTests
{
    /// <summary>
    /// The kinds of target the theory can place; those from ItemWithInfo on also carry an
    /// InteractableCursorInfo.
    /// </summary>
    public enum Aim { Nothing, Item, Prop, Interactable, ItemWithInfo, InteractableWithInfo, StateInfoOn, StateInfoOff, EmptyInfo, UnknownStyle }

    /// <summary>
    /// EmptyInfo and UnknownStyle both give a null style but differ in the flag. An empty name
    /// leaves the crosshair not interactable, while "Haunted", which no style has, still counts as
    /// interactable.
    /// </summary>
    [Theory]
    [InlineData(Aim.Nothing, null, false)]
    [InlineData(Aim.Item, "Pickup", true)]
    [InlineData(Aim.Prop, "Pickup", true)]
    [InlineData(Aim.Interactable, "Interact", true)]
    [InlineData(Aim.ItemWithInfo, "DoorLocked", true)]
    [InlineData(Aim.InteractableWithInfo, "Broken", true)]
    [InlineData(Aim.StateInfoOn, "Active", true)]
    [InlineData(Aim.StateInfoOff, "Inactive", true)]
    [InlineData(Aim.EmptyInfo, null, false)]
    [InlineData(Aim.UnknownStyle, null, true)]
    public void The_crosshair_takes_the_style_of_what_is_aimed_at(Aim aim, string? style, bool interactable)
    {
        using var rig = new AimRig(_ =>
        {
            var at = AimRig.Ahead(2f);
            // Items and props get their own builders, Nothing stays null, and the remaining kinds
            // share a receiver of the "Interaction" message.
            SceneObject? target = aim switch
            {
                Aim.Item or Aim.ItemWithInfo => AimRig.Item("Key", at).SceneObject,
                Aim.Prop => AimRig.Prop("Vase", at).SceneObject,
                Aim.Nothing => null,
                _ => AimRig.Receiver("Door", at).SceneObject,
            };
            // The kinds without an info stop here, so their style must come from the type of
            // target alone.
            if (target is null || aim is Aim.Item or Aim.Prop or Aim.Interactable) return;
            var info = target.AddComponent<InteractableCursorInfo>();
            switch (aim)
            {
                case Aim.ItemWithInfo: info.CursorTypeName = "DoorLocked"; break;
                case Aim.InteractableWithInfo: info.CursorTypeName = "Broken"; break;
                case Aim.StateInfoOn: info.UseStateCursors = true; info.SetState(true); break;
                case Aim.StateInfoOff: info.UseStateCursors = true; info.SetState(false); break;
                case Aim.EmptyInfo: info.CursorTypeName = ""; break;
                case Aim.UnknownStyle: info.CursorTypeName = "Haunted"; break;
            }
        });
        rig.Step();
        Assert.Equal(style, rig.Cursor.GetCurrentCursorTypeName());
        Assert.Equal(interactable, rig.Cursor.IsInteractable);
        // The style is checked after one frame, the picture only after 90 more, which is 1.5 s at
        // the rig's default 60 frames a second.
        rig.Step(90);
        var expectedSprite = style is null ? rig.DefaultSprite : rig.StyleSprites[style];
        Assert.Same(expectedSprite, rig.CursorImage.Sprite);
    }

    [Fact]
    public void An_item_with_a_cursor_info_shows_the_info_style_but_is_still_caught_not_sent_interaction()
    {
        InventoryItem item = null!;
        InteractionProbe probe = null!;
        using var rig = new AimRig(_ =>
        {
            item = AimRig.Item("Handle", AimRig.Ahead(2f));
            item.SceneObject.AddComponent<InteractableCursorInfo>().CursorTypeName = "Unlock";
            // The item could also receive "Interaction". Its count staying at 0 shows that E put
            // the item in the hand and did not send the message as well.
            probe = item.SceneObject.AddComponent<InteractionProbe>();
        });
        rig.Step();
        Assert.Equal("Unlock", rig.Cursor.GetCurrentCursorTypeName());
        rig.Tap(Key.E);
        Assert.Same(item, rig.Hand.CurrentItem);
        Assert.Equal(0, probe.Count);
    }

    [Fact]
    public void An_interactable_with_an_empty_style_name_shows_the_default_crosshair_yet_stays_interactable()
    {
        InteractionProbe probe = null!;
        using var rig = new AimRig(_ =>
        {
            probe = AimRig.Receiver("Switch", AimRig.Ahead(2f));
            probe.SceneObject.AddComponent<InteractableCursorInfo>().CursorTypeName = "";
        });
        rig.Step(90);
        // Two separate flags: the cursor reports nothing interactable because the style name is
        // empty, while the controller still allows the use, and E reaches the probe once.
        Assert.False(rig.Cursor.IsInteractable);
        AssertLook(rig, rig.Cursor.DefaultSize, rig.Cursor.DefaultColor);
        Assert.True(rig.Controller.CanInteract);
        rig.Tap(Key.E);
        Assert.Equal(1, probe.Count);
    }

    /// <summary>
    /// Allows a distance of 0.001 because the look is eased toward its goal and need not land on it
    /// exactly. Only the X and Y scale are compared; the tint includes alpha.
    /// </summary>
    private static void AssertLook(AimRig rig, Vector2 size, Color color)
    {
        var scale = rig.CursorImage.Transform.LocalScale;
        Assert.True(Vector2.Distance(size, new Vector2(scale.X, scale.Y)) < 1e-3f, $"scale {scale}, wanted {size}");
        Assert.True(Vector4.Distance(color.ToVector4(), rig.CursorImage.Color.ToVector4()) < 1e-3f, $"tint {rig.CursorImage.Color}, wanted {color}");
    }

    /// <summary>
    /// Each row holds the two overrides, then the size and tint expected. The middle rows set one
    /// override each, which shows that the other value still falls back to the interact look.
    /// </summary>
    public static TheoryData<Vector2, Color, Vector2, Color> Overrides => new()
    {
        // No override: the interact size and tint.
        { Vector2.Zero, Color.White, new Vector2(1f, 1f), new Color(1f, 1f, 1f, 1f) },
        { new Vector2(1.6f, 1.6f), Color.White, new Vector2(1.6f, 1.6f), new Color(1f, 1f, 1f, 1f) },
        { Vector2.Zero, new Color(1f, 0.2f, 0.2f, 1f), new Vector2(1f, 1f), new Color(1f, 0.2f, 0.2f, 1f) },
        { new Vector2(0.8f, 1.2f), new Color(0.2f, 1f, 0.2f, 0.5f), new Vector2(0.8f, 1.2f), new Color(0.2f, 1f, 0.2f, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Overrides))]
    public void A_style_may_override_the_interact_size_and_tint(Vector2 sizeOverride, Color colorOverride, Vector2 size, Color color)
    {
        using var rig = new AimRig(_ => AimRig.Receiver("Door", AimRig.Ahead(2f)));
        // Changes the entry already in the cursor's list, before the first frame runs, so the
        // easing heads for the overridden look from the start.
        var interact = rig.Cursor.CursorTypes.Find(t => t.TypeName == "Interact")!;
        interact.SizeOverride = sizeOverride;
        interact.ColorOverride = colorOverride;
        rig.Step(120);
        AssertLook(rig, size, color);
    }

    [Fact]
    public void The_crosshair_eases_toward_its_look_rather_than_jumping()
    {
        using var rig = new AimRig(_ => AimRig.Receiver("Door", AimRig.Ahead(2f)));
        rig.Step();
        // After two frames the scale must lie strictly between the default and interact sizes: a
        // jump would already be at the upper end, and a crosshair that had not reacted would be at
        // the lower.
        rig.Step();
        float scale = rig.CursorImage.Transform.LocalScale.X;
        Assert.True(scale > rig.Cursor.DefaultSize.X && scale < rig.Cursor.InteractSize.X, $"scale {scale}");
        // Another 120 frames, 2 s in all, are enough for the easing to arrive within the tolerance
        // of AssertLook.
        rig.Step(120);
        AssertLook(rig, rig.Cursor.InteractSize, rig.Cursor.InteractColor);
    }

    /// <summary>
    /// Complements the empty-name test above: the picture falls back to the default in both, but an
    /// unknown name takes the interact size and tint.
    /// </summary>
    [Fact]
    public void An_unknown_style_shows_the_default_picture_at_the_interact_look()
    {
        using var rig = new AimRig(_ => AimRig.Receiver("Door", AimRig.Ahead(2f)).SceneObject.AddComponent<InteractableCursorInfo>().CursorTypeName = "Haunted");
        rig.Step(120);
        Assert.Same(rig.DefaultSprite, rig.CursorImage.Sprite);
        AssertLook(rig, rig.Cursor.InteractSize, rig.Cursor.InteractColor);
    }

    [Fact]
    public void The_first_of_two_styles_with_one_name_wins()
    {
        var first = Sprite.Create(new Texture2D(2, 2) { Name = "First" });
        var second = Sprite.Create(new Texture2D(2, 2) { Name = "Second" });
        // The callback runs after the rig has added its usual styles, so inserting at 0 and 1 puts
        // both ahead of the regular "Interact". The list then holds three entries of that name,
        // and the lookup must stop at the first.
        using var rig = new AimRig(r =>
        {
            r.Cursor.CursorTypes.Insert(0, new CursorType { TypeName = "Interact", CursorSprite = first });
            r.Cursor.CursorTypes.Insert(1, new CursorType { TypeName = "Interact", CursorSprite = second });
            // An entry with an empty name must not disturb the lookup either.
            r.Cursor.CursorTypes.Insert(2, new CursorType { TypeName = "", CursorSprite = second });
            AimRig.Receiver("Door", AimRig.Ahead(2f));
        });
        rig.Step(2);
        Assert.Same(first, rig.CursorImage.Sprite);
    }

    [Fact]
    public void The_scene_facing_calls_switch_the_crosshair_by_hand()
    {
        using var rig = new AimRig();
        // One frame with nothing ahead settles the cursor. No frame runs after this, so the
        // controller's own aiming cannot replace the styles set by hand.
        rig.Step();
        rig.Cursor.SetCursorType("DoorOpen");
        Assert.Equal("DoorOpen", rig.Cursor.GetCurrentCursorTypeName());
        rig.Cursor.SetInteractable(false);
        Assert.Null(rig.Cursor.GetCurrentCursorTypeName());
        Assert.False(rig.Cursor.IsInteractable);
        // Set again first, so that ResetToDefault has an interactable state to clear.
        rig.Cursor.SetCursorType("Locked");
        rig.Cursor.ResetToDefault();
        Assert.False(rig.Cursor.IsInteractable);
    }

    /// <summary>
    /// In the first row state cursors are off, so the plain style name is used and the state plays
    /// no part.
    /// </summary>
    [Theory]
    [InlineData(false, false, "Interact")]
    [InlineData(true, true, "Active")]
    [InlineData(true, false, "Inactive")]
    public void A_cursor_info_names_its_style_by_state(bool useState, bool active, string expected)
    {
        using var t = TestHost.WithFixture(_ => { });
        t.Load();
        var info = new SceneObject("TV").AddComponent<InteractableCursorInfo>();
        info.UseStateCursors = useState;
        // Sets the opposite state and toggles it, so SetState and ToggleState are both needed to
        // arrive at the expected one: for active = true it goes false, then true, and gives
        // "Active".
        info.SetState(!active);
        info.ToggleState();
        Assert.Equal(active, info.GetState());
        Assert.Equal(expected, info.GetCursorTypeName());
    }
}
