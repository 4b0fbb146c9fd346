/*
 * Checks how keys, virtual axes and mouse motion become axis values. Each test opens a host with
 * an empty scene, changes the input, steps the host and only then reads the axis. GetAxis gives
 * the smoothed value and GetAxisRaw the immediate one.
 */
using System.Numerics;
using Lantern;
using Lantern.Tests.Core;

namespace Lantern.Tests.Input;

public class AxisTests
{
    [Fact]
    public void A_smoothed_axis_ramps_toward_a_held_key_and_falls_back_when_released()
    {
        using var host = TestScenes.HostWith(_ => { });
        host.Input.SetKey(Key.W, true);
        host.Step();
        float first = host.Input.GetAxis("Vertical");
        Assert.Equal(1f, host.Input.GetAxisRaw("Vertical"));
        // The axis moves 3 units a second, so one frame of 1/60 s gives 0.05. Full deflection
        // takes a third of a second, which the 0.5 s run below covers.
        Assert.Equal(3f / 60f, first, 4);
        host.Run(0.5f);
        Assert.Equal(1f, host.Input.GetAxis("Vertical"));
        host.Input.SetKey(Key.W, false);
        host.Step();
        Assert.Equal(1f - 3f / 60f, host.Input.GetAxis("Vertical"), 4);
        Assert.Equal(0f, host.Input.GetAxisRaw("Vertical"));
    }

    [Fact]
    public void Reversing_a_smoothed_axis_snaps_through_rest()
    {
        using var host = TestScenes.HostWith(_ => { });
        host.Input.SetAxis("Horizontal", 1);
        host.Run(1);
        host.Input.GetAxis("Horizontal");
        host.Run(1);
        host.Input.SetAxis("Horizontal", -1);
        host.Step();
        // The axis was at 1, and one frame of plain ramping would leave 0.95. Reversal drops it to
        // 0 first, so the same frame ends at -0.05.
        Assert.Equal(-3f / 60f, host.Input.GetAxis("Horizontal"), 4);
    }

    [Fact]
    public void Mouse_motion_turns_the_look_axes_only_while_the_cursor_is_locked()
    {
        using var host = TestScenes.HostWith(_ => { });
        host.Input.CursorLocked = false;
        host.Input.AddMouseDelta(new Vector2(10, 0));
        host.Step();
        Assert.Equal(0f, host.Input.GetAxis("Mouse X"));

        host.Input.CursorLocked = true;
        host.Step();   // the first locked frame's motion was made with a free cursor
        host.Input.AddMouseDelta(new Vector2(10, -20));
        host.Step();
        // Ten pixels at 0.1 per pixel give 1. Vertical motion changes sign, so -20 pixels read as
        // +2.
        Assert.Equal(1f, host.Input.GetAxis("Mouse X"), 5);
        Assert.Equal(2f, host.Input.GetAxisRaw("Mouse Y"), 5);
        // Motion counts for one frame only, so a step without new movement reads 0.
        host.Step();
        Assert.Equal(0f, host.Input.GetAxis("Mouse X"));
    }

    [Fact]
    public void A_virtual_look_axis_works_with_a_free_cursor()
    {
        using var host = TestScenes.HostWith(_ => { });
        host.Input.SetAxis("Mouse X", 2.5f);
        host.Step();
        Assert.Equal(2.5f, host.Input.GetAxis("Mouse X"));
    }
}
