/*
 * Drives the player fixture through crouch decisions, the toggle flag and the easing of body
 * height. A table crosses input mode, button state, ground, ceiling and permission switches, and
 * one theory turns a row into a small world, sets the player's state and judges a single frame.
 * The remaining tests run longer sequences, where presses and movement over several frames matter.
 * Settings go in through the fixture's setup, while live state is changed after the fixture has
 * settled.
 */
using System.Numerics;
using HollowHours.Content;
using Lantern;
using Mode = Vantor.Player.MovementSettings.CrouchSettings.CrouchToggleOption;

namespace HollowHours.Tests.Player;

public class CrouchTests
{
    /// <summary>
    /// Values are matched to the theory's parameters by position, so a new column has to go into
    /// the same place in every row and in the signature. Neighbouring rows differ in few values,
    /// which shows what decides: held alone crouches in the air only when crouch-jump is on as
    /// well.
    /// </summary>
    public static IEnumerable<object[]> Table => new object[][]
    {
        // case, mode, held, toggled, same names, airborne, crouch-jump, movement, allow crouch, ceiling, controls, expected
        new object[] { "hold mode, held", Mode.CrouchHoldOnly, true, false, false, false, false, true, true, false, true, true },
        new object[] { "hold mode ignores the toggle flag", Mode.CrouchHoldOnly, false, true, false, false, false, true, true, false, true, false },
        new object[] { "toggle mode ignores the held button", Mode.CrouchToggleOnly, true, false, false, false, false, true, true, false, true, false },
        new object[] { "toggle mode, toggled", Mode.CrouchToggleOnly, false, true, false, false, false, true, true, false, true, true },
        new object[] { "both, held", Mode.Both, true, false, false, false, false, true, true, false, true, true },
        new object[] { "both, toggled", Mode.Both, false, true, false, false, false, true, true, false, true, true },
        // With one name the button only flips the flag: pressing it while toggled stands up although it is held.
        new object[] { "both with one name: the held button does not count", Mode.Both, true, true, true, false, false, true, true, false, true, false },
        new object[] { "both with one name: the toggle counts", Mode.Both, false, true, true, false, false, true, true, false, true, true },
        new object[] { "airborne without crouch-jump", Mode.CrouchHoldOnly, true, false, false, true, false, true, true, false, true, false },
        new object[] { "airborne with crouch-jump", Mode.CrouchHoldOnly, true, false, false, true, true, true, true, false, true, true },
        new object[] { "movement off refuses a wanted crouch", Mode.CrouchHoldOnly, true, false, false, false, false, false, true, false, true, false },
        new object[] { "movement off, a low ceiling still holds the crouch", Mode.CrouchHoldOnly, false, false, false, false, false, false, true, true, true, true },
        new object[] { "a low ceiling holds the crouch with no input", Mode.CrouchHoldOnly, false, false, false, false, false, true, true, true, true, true },
        new object[] { "crouching not allowed, even under a ceiling", Mode.CrouchHoldOnly, true, false, false, false, false, true, false, true, true, false },
        new object[] { "controls off: the toggle flag keeps the crouch", Mode.CrouchToggleOnly, false, true, false, false, false, true, true, false, false, true },
        new object[] { "controls off: a held button reads idle", Mode.CrouchHoldOnly, true, false, false, false, false, true, true, false, false, false },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Crouching_follows_the_mode_the_input_the_ground_and_the_ceiling(string @case, Mode mode, bool held, bool toggled, bool sameNames,
        bool airborne, bool crouchJump, bool movement, bool allowCrouch, bool ceiling, bool controls, bool expected)
    {
        // The label just names the row in the test output, and the discard marks the parameter as
        // used.
        _ = @case;
        // The ceiling slab sits 1.2 m up: above a crouched body, below a standing one.
        using var f = PlayerFixture.Create(
            world: level => { if (ceiling) HousePieces.Block("Low Ceiling", level, new Vector3(0f, 1.3f, 0f), new Vector3(4f, 0.2f, 4f), HouseMaterials.Trim); },
            spawn: airborne ? new Vector3(0f, 40f, 0f) : Vector3.Zero,
            setup: p =>
            {
                var c = p.Movement.Crouch;
                c.CrouchToggle = mode;
                c.AllowCrouchJump = crouchJump;
                c.AllowCrouch = allowCrouch;
                // Sharing one name makes a single button serve both roles, which is the situation
                // the "one name" rows test.
                if (sameNames) p.Controls.CrouchToggleButton = p.Controls.CrouchButton;
            });
        // An airborne row spawns 40 m up, so the body is still falling after this wait. A grounded
        // row has time to come to rest.
        f.Settle(0.3f);
        var p = f.Player;
        // A standing body does not fit beneath the slab, so the row starts at crouch height and
        // asks whether the player stays down.
        if (ceiling) p.CurrentHeight = p.Movement.Crouch.CrouchHeight;
        // Flag, switches and held button are set after settling, so the step below is the first
        // frame to see them together.
        p.CrouchToggled = toggled;
        p.Movement.AllowMovement = movement;
        p.Controls.ControlsEnabled = controls;
        if (held) f.Host.Input.Hold("Crouch");
        f.Step();
        // Checks the premise first: a row whose ground state came out wrong would otherwise test
        // another case than its label says.
        Assert.Equal(airborne, !p.IsGrounded);
        Assert.Equal(expected, p.IsCrouching);
    }

    [Fact]
    public void The_toggle_button_flips_the_flag_even_with_the_controls_off()
    {
        using var f = PlayerFixture.Create(setup: p => p.Movement.Crouch.CrouchToggle = Mode.CrouchToggleOnly);
        f.Settle();
        f.Player.Controls.ControlsEnabled = false;
        f.Host.Input.Press("Crouch Toggle");
        f.Step();
        Assert.True(f.Player.CrouchToggled);
        // A frame without a press separates the two taps, so the second counts as a new press and
        // flips the flag back.
        f.Step();
        f.Host.Input.Press("Crouch Toggle");
        f.Step();
        Assert.False(f.Player.CrouchToggled);
    }

    [Fact]
    public void In_hold_only_mode_the_toggle_button_does_nothing()
    {
        // No mode is set here, so the test leans on the fixture's default being hold only.
        using var f = PlayerFixture.Create();
        f.Settle();
        f.Host.Input.Press("Crouch Toggle");
        f.Step();
        Assert.False(f.Player.CrouchToggled);
        Assert.False(f.Player.IsCrouching);
    }

    [Fact]
    public void Crouching_eases_the_body_and_camera_down_and_a_low_ceiling_keeps_them_there()
    {
        // The slab is 0.2 m thick around y 1.25, so its underside is at 1.15 m, and it spans z 2
        // to 4. A 0.8 m crouched body passes below it, a 1.7 m standing one does not.
        using var f = PlayerFixture.Create(world: level =>
            HousePieces.Block("Nook Slab", level, new Vector3(0f, 1.25f, 3f), new Vector3(3f, 0.2f, 2f), HouseMaterials.Trim));
        f.Settle();
        f.Host.Input.Hold("Crouch");
        // The height eases over several frames, so it is compared after a full second and to two
        // decimals.
        f.Run(1f);
        Assert.Equal(0.8f, f.Player.CurrentHeight, 2);
        Assert.Equal(0.8f, f.Controller.Height, 2);
        Assert.Equal(0.6f, f.Camera.Transform.LocalPosition.Y, 2);

        // Crawl under the slab, let go of the button: still crouched, and standing comes back only outside.
        f.Walk(1f);
        // z 3 is the middle of the slab, with a metre of cover ahead and behind when the button is
        // released.
        f.RunUntil(() => f.Position.Z > 3f, 4f);
        f.Stop();
        f.Host.Input.Release("Crouch");
        f.Run(1f);
        Assert.True(f.Player.IsCrouching);
        Assert.Equal(0.8f, f.Player.CurrentHeight, 2);

        f.Walk(1f);
        // z 5 lies a metre past the far edge, so no part of the slab is overhead when the body
        // rises.
        f.RunUntil(() => f.Position.Z > 5f, 4f);
        f.Stop();
        f.Run(1f);
        Assert.False(f.Player.IsCrouching);
        Assert.Equal(1.7f, f.Player.CurrentHeight, 2);
    }
}
