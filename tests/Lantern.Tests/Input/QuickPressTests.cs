using System.Numerics;
using Lantern;
using Lantern.Tests.Core;
using Lantern.Tests.UI;

namespace Lantern.Tests.Input;

/// <summary>Presses and releases that come faster than frames, as at the low frame rates of software GL.</summary>
public class QuickPressTests
{
    public enum Source { Key, MouseButton, VirtualButton }

    private static void Feed(HeadlessHost host, Source source, bool down)
    {
        switch (source)
        {
            case Source.Key: host.Input.SetKey(Key.E, down); break;
            case Source.MouseButton: host.Input.SetMouseButton(MouseButton.Left, down); break;
            default: if (down) host.Input.Hold("Interact"); else host.Input.Release("Interact"); break;
        }
    }

    private static string Read(HeadlessHost host, Source source) => source switch
    {
        Source.Key => State(host.Input.GetKey(Key.E), host.Input.GetKeyDown(Key.E), host.Input.GetKeyUp(Key.E)),
        Source.MouseButton => State(host.Input.GetMouseButton(MouseButton.Left), host.Input.GetMouseButtonDown(MouseButton.Left), host.Input.GetMouseButtonUp(MouseButton.Left)),
        _ => State(host.Input.GetButton("Interact"), host.Input.GetButtonDown("Interact"), host.Input.GetButtonUp("Interact")),
    };

    // "D" went down this frame, "U" came up, "h" held, "." nothing.
    private static string State(bool held, bool down, bool up) => down ? "D" : up ? "U" : held ? "h" : ".";

    /// <summary>Feeds <paramref name="changes"/> ('1' down, '0' up) before one frame, then reads four frames.</summary>
    [Theory]
    [InlineData(Source.Key, "", "10", "DU..")]            // a tap inside one frame: down one frame, up the next
    [InlineData(Source.Key, "", "1010", "DUDU")]          // two taps inside one frame count twice, in order
    [InlineData(Source.Key, "1", "01", "UDhh")]           // let go and pressed again inside a frame: up, then down
    [InlineData(Source.Key, "", "1", "Dhhh")]             // an ordinary press
    [InlineData(Source.Key, "1", "1", "hhhh")]            // the same state fed again is no press
    [InlineData(Source.MouseButton, "", "10", "DU..")]
    [InlineData(Source.MouseButton, "", "1010", "DUDU")]
    [InlineData(Source.VirtualButton, "", "10", "DU..")]
    [InlineData(Source.VirtualButton, "1", "01", "UDhh")]
    public void Every_press_and_release_counts_once_in_order_whatever_the_frame_rate(Source source, string before, string changes, string frames)
    {
        using var host = TestScenes.HostWith(_ => { });
        foreach (char c in before) Feed(host, source, c == '1');
        if (before.Length > 0) { host.Step(); host.Step(); }
        foreach (char c in changes) Feed(host, source, c == '1');
        string seen = "";
        for (int i = 0; i < frames.Length; i++) { host.Step(); seen += Read(host, source); }
        Assert.Equal(frames, seen);
    }

    [Fact]
    public void A_click_inside_one_frame_presses_a_button_once()
    {
        int clicks = 0;
        using var host = UiFixture.Host(scene =>
        {
            var canvas = Ui.CreateCanvas("Canvas");
            var image = UiFixture.Panel("Menu", canvas.Transform, new Vector2(0.4f, 0.4f), new Vector2(0.6f, 0.6f));
            image.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        });
        host.Input.SetMousePosition(host.At(0.5f, 0.5f));
        host.Step();
        host.Input.SetMouseButton(MouseButton.Left, true);
        host.Input.SetMouseButton(MouseButton.Left, false);
        host.Run(0.2f);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Mouse_motion_made_while_the_cursor_was_free_does_not_turn_the_view_once_it_locks()
    {
        using var host = TestScenes.HostWith(_ => { });
        host.Input.CursorLocked = false;
        host.Input.AddMouseDelta(new Vector2(400, -300));   // the travel to a Close button
        host.Step();
        host.Input.CursorLocked = true;                       // the panel closes during this frame
        Assert.Equal(0f, host.Input.GetAxisRaw("Mouse X"));
        host.Input.AddMouseDelta(new Vector2(50, 50));        // what the host read before its lock took hold
        host.Step();
        Assert.Equal(0f, host.Input.GetAxisRaw("Mouse X"));
        Assert.Equal(0f, host.Input.GetAxisRaw("Mouse Y"));
        host.Input.AddMouseDelta(new Vector2(10, 0));
        host.Step();
        Assert.Equal(1f, host.Input.GetAxisRaw("Mouse X"), 5);
    }
}
