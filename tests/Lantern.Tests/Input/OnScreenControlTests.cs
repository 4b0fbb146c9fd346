/*
 * Drives an on-screen stick, look pad and button with a simulated mouse and checks the axes and
 * button states they produce. Controls builds all three on one scene object, Pointer sets the
 * cursor and the left button, and a test then steps the host and reads host.Input. A press must be
 * stepped before it is dragged, because a control takes the pointer where it goes down and keeps
 * it until release. Positions are in pixels, with Y growing downward.
 */
using System.Numerics;
using Lantern;
using Lantern.Tests.Core;

namespace Lantern.Tests.Input;

public class OnScreenControlTests
{
    // 1920 x 1080 headless screen: the stick fills the lower-left 400 x 400 pixels, centre (200, 880).
    private static (HeadlessHost Host, OnScreenJoystick Stick, OnScreenLookPad Pad, OnScreenButton Jump) Controls()
    {
        OnScreenJoystick stick = null!; OnScreenLookPad pad = null!; OnScreenButton jump = null!;
        var host = TestScenes.HostWith(_ =>
        {
            var hud = new SceneObject("Touch Controls");
            stick = hud.AddComponent<OnScreenJoystick>();
            // Anchors are fractions of the screen with Y counted from the top, so 680/1080 to 1
            // covers pixel rows 680 to 1080.
            stick.AnchorMin = new Vector2(0f, 680f / 1080f);
            stick.AnchorMax = new Vector2(400f / 1920f, 1f);
            stick.Radius = 100f;
            pad = hud.AddComponent<OnScreenLookPad>();
            // The pad covers x 960 to 1920 and y 0 to 864, while the button starts at (1632, 918).
            // The areas don't overlap, so a press belongs to one control.
            pad.AnchorMin = new Vector2(0.5f, 0f);
            pad.AnchorMax = new Vector2(1f, 0.8f);
            jump = hud.AddComponent<OnScreenButton>();
            jump.ButtonName = "Jump";
            jump.AnchorMin = new Vector2(0.85f, 0.85f);
        });
        return (host, stick, pad, jump);
    }

    /// <summary>
    /// Sets the pointer state only; the controls react during the next Step, so a test steps the
    /// host after each call.
    /// </summary>
    private static void Pointer(HeadlessHost host, float x, float y, bool down)
    {
        host.Input.SetMousePosition(new Vector2(x, y));
        host.Input.SetMouseButton(MouseButton.Left, down);
    }

    /// <summary>
    /// The offset from the centre is divided by the radius of 100 and Y is negated. At x 250 that
    /// is 50 / 100 = 0.5, with nothing taken off for the dead zone; x 205 gives 0.05, which counts
    /// as rest. The row at y 1080 is 200 pixels down and is held at -1.
    /// </summary>
    [Theory]
    [InlineData(300f, 880f, 1f, 0f)]        // full right
    [InlineData(200f, 780f, 0f, 1f)]        // up the screen is forward
    [InlineData(200f, 1080f, 0f, -1f)]      // past the radius stays full
    [InlineData(205f, 880f, 0f, 0f)]        // inside the dead zone
    [InlineData(250f, 880f, 0.5f, 0f)]
    public void Dragging_the_stick_sets_the_movement_axes(float x, float y, float h, float v)
    {
        var (host, _, _, _) = Controls();
        using (host)
        {
            // Pressing at the centre first gives the stick the pointer while its offset is still
            // zero.
            Pointer(host, 200, 880, true);
            host.Step();
            Pointer(host, x, y, true);
            host.Step();
            host.Step();
            Assert.Equal(h, host.Input.GetAxisRaw("Horizontal"), 3);
            Assert.Equal(v, host.Input.GetAxisRaw("Vertical"), 3);
        }
    }

    [Fact]
    public void Letting_go_of_the_stick_returns_it_to_rest_even_outside_its_area()
    {
        var (host, stick, _, _) = Controls();
        using (host)
        {
            Pointer(host, 250, 880, true);
            host.Step();
            Pointer(host, 900, 880, true);   // dragged far outside: still the stick's pointer
            host.Step();
            Assert.Equal(1f, host.Input.GetAxisRaw("Horizontal"), 3);
            // The button goes up far outside the stick's area, and the stick must still notice, or
            // the axis would stay at 1.
            Pointer(host, 900, 880, false);
            host.Step();
            Assert.Equal(0f, host.Input.GetAxisRaw("Horizontal"));
            Assert.False(stick.IsPressed);
        }
    }

    [Fact]
    public void A_press_outside_the_stick_does_not_move_it()
    {
        var (host, stick, _, _) = Controls();
        using (host)
        {
            // The point (600, 300) lies between the stick, which ends at x 400, and the pad, which
            // starts at x 960, so no control takes this press. Sliding onto the stick with the
            // button still down isn't a new press.
            Pointer(host, 600, 300, true);
            host.Step();
            Pointer(host, 250, 880, true);
            host.Step();
            Assert.False(stick.IsPressed);
            Assert.Equal(0f, host.Input.GetAxisRaw("Horizontal"));
        }
    }

    [Fact]
    public void The_look_pad_feeds_one_frame_of_motion_per_frame_of_dragging()
    {
        var (host, _, _, _) = Controls();
        using (host)
        {
            // The first step only takes the pointer and its starting position; motion is the
            // change since the previous frame.
            Pointer(host, 1400, 400, true);
            host.Step();
            Pointer(host, 1420, 390, true);
            host.Step();
            Assert.Equal(2f, host.Input.GetAxisRaw("Mouse X"), 4);   // 20 px at 0.1 per pixel
            Assert.Equal(1f, host.Input.GetAxisRaw("Mouse Y"), 4);   // 10 px up looks up
            host.Step();                                               // held still
            Assert.Equal(0f, host.Input.GetAxisRaw("Mouse X"));
            // The release arrives together with 10 pixels of movement, and none of it may remain
            // on the axis two steps later.
            Pointer(host, 1430, 390, false);
            host.Step();
            host.Step();
            Assert.Equal(0f, host.Input.GetAxisRaw("Mouse X"));
        }
    }

    [Fact]
    public void An_on_screen_button_reads_like_a_key_pressed_held_and_released()
    {
        var (host, _, _, _) = Controls();
        using (host)
        {
            Pointer(host, 1800, 1000, true);
            // The first step lets the control see the pointer, and the second is the frame in
            // which GetButtonDown is true. One frame later only GetButton still holds. The release
            // below takes two steps in the same way.
            host.Step();
            host.Step();
            Assert.True(host.Input.GetButtonDown("Jump"));
            host.Step();
            Assert.True(host.Input.GetButton("Jump"));
            Assert.False(host.Input.GetButtonDown("Jump"));
            Pointer(host, 1800, 1000, false);
            host.Step();
            host.Step();
            Assert.True(host.Input.GetButtonUp("Jump"));
            Assert.False(host.Input.GetButton("Jump"));
        }
    }

    [Fact]
    public void Switching_a_held_control_off_lets_its_button_go()
    {
        var (host, _, _, jump) = Controls();
        using (host)
        {
            Pointer(host, 1800, 1000, true);
            host.Step();
            host.Step();
            // The mouse button is still down here, so the release must come from disabling the
            // control, within one step.
            jump.Enabled = false;
            host.Step();
            Assert.False(host.Input.GetButton("Jump"));
        }
    }
}
