/*
 * Checks how the player's look answers to mouse axes, direct assignments and whole rotations, and
 * how it reaches the scene. Each test builds its own player through PlayerFixture, sets input or
 * state, advances frames with Step and reads back angles and transforms. LookAngles holds yaw in X
 * and pitch in Y with up positive, while the camera's Euler X is positive downward, so pitch
 * changes sign between them. Yaw shows on the body and pitch on the camera.
 */
using System.Numerics;
using Lantern;

namespace HollowHours.Tests.Player;

public class LookTests
{
    [Fact]
    public void Pitch_stops_at_90_degrees_either_way_and_yaw_never_wraps()
    {
        using var f = PlayerFixture.Create();
        f.Settle();
        // An axis keeps its value until it is set again and is added once per frame, so two frames
        // of 200 make a yaw of 400, while two of 250 would make a pitch of 500 and are cut to 90.
        f.Host.Input.SetAxis("Mouse Y", 250f);
        f.Host.Input.SetAxis("Mouse X", 200f);
        f.Step(2);
        f.Host.Input.SetAxis("Mouse Y", 0f);
        f.Host.Input.SetAxis("Mouse X", 0f);
        f.Step();
        Assert.Equal(90f, f.Player.TargetLookAngles.Y);
        Assert.Equal(90f, f.Player.LookAngles.Y);
        Assert.Equal(400f, f.Player.LookAngles.X, 3);
        var forward = f.Camera.Transform.Forward;
        Assert.True(forward.Y > 0.999f, $"camera forward {forward}");

        // One frame takes the pitch from 90 to -410, which is cut to -90.
        f.Host.Input.SetAxis("Mouse Y", -500f);
        f.Step();
        f.Host.Input.SetAxis("Mouse Y", 0f);
        Assert.Equal(-90f, f.Player.LookAngles.Y);
    }

    [Fact]
    public void Full_smoothing_moves_the_look_one_frame_time_of_the_way_each_frame()
    {
        using var f = PlayerFixture.Create(setup: p => p.Controls.MouseSmoothing = 1f);
        f.Settle();
        f.Host.Input.SetAxis("Mouse X", 60f);
        f.Step();
        f.Host.Input.SetAxis("Mouse X", 0f);
        Assert.Equal(60f, f.Player.TargetLookAngles.X, 3);
        Assert.Equal(1f, f.Player.LookAngles.X, 3);           // 60 x 1/60
        Assert.Equal(1f, f.Player.LookAnglesDelta.X, 3);
        // The mouse is at rest now, so this frame covers 1/60 of the 59 degrees still left to the
        // target.
        f.Step();
        Assert.Equal(1f + 59f / 60f, f.Player.LookAngles.X, 3);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(3f, 1f)]
    public void Smoothing_is_kept_within_0_and_1(float given, float kept)
    {
        using var f = PlayerFixture.Create();
        // The value is read back with no frame in between, so the setter itself does the limiting.
        f.Player.Controls.MouseSmoothing = given;
        Assert.Equal(kept, f.Player.Controls.MouseSmoothing);
    }

    [Fact]
    public void A_rotation_pitched_30_degrees_down_reads_as_pitch_minus_30_and_camera_x_30()
    {
        using var f = PlayerFixture.Create();
        f.Settle();
        // The angles and both transforms are checked before a frame runs, so the call must write
        // them at once.
        f.Player.SetLookRotation(MathUtil.FromEuler(30f, 120f, 0f));
        Assert.Equal(new Vector2(120f, -30f), f.Player.LookAngles);
        Assert.Equal(f.Player.LookAngles, f.Player.TargetLookAngles);
        Assert.Equal(30f, f.Camera.Transform.LocalEulerAngles.X, 3);
        Assert.Equal(120f, f.Player.Transform.LocalEulerAngles.Y, 3);
        f.Step();
        Assert.Equal(30f, f.Camera.Transform.LocalEulerAngles.X, 3);   // the look step keeps it
    }

    [Fact]
    public void Resetting_the_look_faces_straight_ahead()
    {
        using var f = PlayerFixture.Create();
        f.Settle();
        f.Player.SetLookRotation(MathUtil.FromEuler(-20f, 75f, 0f));
        f.Player.ResetLookAngles();
        Assert.Equal(Vector2.Zero, f.Player.LookAngles);
        Assert.Equal(Vector2.Zero, f.Player.TargetLookAngles);
        Assert.Equal(Quaternion.Identity, f.Player.Transform.LocalRotation);
        Assert.Equal(Quaternion.Identity, f.Camera.Transform.LocalRotation);
    }

    [Fact]
    public void With_look_off_the_angles_hold_but_are_still_applied()
    {
        using var f = PlayerFixture.Create();
        f.Settle();
        f.Player.Movement.AllowMouseMove = false;
        f.Player.LookAngles = new Vector2(45f, 10f);
        // If the mouse were still read, one frame of this would take yaw from 45 to 75.
        f.Host.Input.SetAxis("Mouse X", 30f);
        f.Step();
        f.Host.Input.SetAxis("Mouse X", 0f);
        Assert.Equal(new Vector2(45f, 10f), f.Player.LookAngles);
        Assert.Equal(45f, f.Player.Transform.LocalEulerAngles.Y, 3);
        // Pitch 10 up is -10 in the camera's Euler X, which reads back as 350.
        Assert.Equal(350f, f.Camera.Transform.LocalEulerAngles.X, 3);
    }

    [Fact]
    public void The_cursor_is_locked_while_the_controls_are_on_and_free_while_they_are_off()
    {
        using var f = PlayerFixture.Create();
        f.Step();
        Assert.True(f.Host.Input.CursorLocked);
        Assert.False(f.Host.Input.CursorVisible);
        f.Player.Controls.ControlsEnabled = false;
        f.Host.Input.SetAxis("Mouse X", 30f);
        f.Step();
        f.Host.Input.SetAxis("Mouse X", 0f);
        Assert.False(f.Host.Input.CursorLocked);
        Assert.True(f.Host.Input.CursorVisible);
        Assert.Equal(0f, f.Player.LookAngles.X);
    }

    [Fact]
    public void The_first_frame_takes_the_look_from_the_body_and_camera_as_placed()
    {
        using var f = PlayerFixture.Create(setup: p =>
        {
            // Placed in setup, before a frame has run; a look starting from zero would turn the
            // player away from this pose.
            p.Transform.Rotation = MathUtil.FromEuler(0f, 90f, 0f);
            p.Main.Camera!.Transform.LocalRotation = MathUtil.FromEuler(-15f, 0f, 0f);
        });
        f.Step();
        Assert.Equal(90f, f.Player.LookAngles.X, 3);
        Assert.Equal(15f, f.Player.LookAngles.Y, 3);
    }
}
