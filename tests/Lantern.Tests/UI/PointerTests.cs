/*
 * Checks which button, image or event trigger receives the pointer when canvases and graphics
 * overlap. TwoCanvases stacks two equally placed buttons at the screen centre and has each one
 * write its name to a shared list when clicked, so the list tells which of them took the hit. The
 * tests then drive the mouse through the UiFixture helpers, which set the input state and run a
 * frame, and compare the list, the raycast result or the button state. A host that comes back in a
 * tuple is owned by the test, which disposes it with a using block.
 */
using System.Numerics;
using Lantern;

namespace Lantern.Tests.UI;

public class PointerTests
{
    /// <summary>Two full-screen canvases, each with a button; the one named "Top" ends up above.</summary>
    private static (HeadlessHost Host, Button Low, Button High, List<string> Clicks) TwoCanvases(int lowOrder, int highOrder, bool highFirst)
    {
        // Both listeners append here and nothing clears it, so a later assertion in a test sees
        // the whole click history, not just the last click.
        var clicks = new List<string>();
        Button low = null!, high = null!;
        var host = UiFixture.Host(_ =>
        {
            // Both buttons are 400x200 around the centre, so on the 1920x1080 screen they cover
            // the same pixels, x 760..1160 and y 440..640. Position therefore cannot decide a hit;
            // only the canvases can.
            Button Make(string name, int order)
            {
                var c = Lantern.Ui.CreateCanvas(name, order);
                var b = Lantern.Ui.CreateButton(name + "Button", c.Transform, name, new Vector2(0.5f), Vector2.Zero, new Vector2(400, 200), Color.White, Color.Black);
                b.OnClick.AddListener(() => clicks.Add(name));
                return b;
            }
            // Creation order is varied apart from the sorting order, because it is what settles a
            // tie between equal orders.
            if (highFirst) { high = Make("High", highOrder); low = Make("Low", lowOrder); }
            else { low = Make("Low", lowOrder); high = Make("High", highOrder); }
        });
        // The tuple copies the two locals at this point, so the build callback must already have
        // run inside Host; otherwise the tests would receive null buttons.
        return (host, low, high, clicks);
    }

    /// <summary>
    /// Three cases create the higher canvas first, so creation order alone would favour "Low"
    /// there. The others cover the usual order, the top of the range and negative orders, where -9
    /// beats -10.
    /// </summary>
    [Theory]
    [InlineData(0, 1, false)]
    [InlineData(0, 1, true)]
    [InlineData(999, Canvas.MaxSortingOrder, true)]
    [InlineData(-10, -9, true)]
    public void The_canvas_with_the_higher_sorting_order_takes_the_click(int low, int high, bool highEnabledFirst)
    {
        var (host, _, hi, clicks) = TwoCanvases(low, high, highEnabledFirst);
        using (host)
        {
            host.Step();
            host.Click(UiFixture.CenterOf(hi));
            Assert.Equal(new[] { "High" }, clicks);
        }
    }

    [Fact]
    public void Equal_sorting_orders_go_to_the_canvas_enabled_last()
    {
        // With the last argument true, "High" is created first and "Low" second, so at equal order
        // 5 the click belongs to "Low".
        var (host, _, _, clicks) = TwoCanvases(5, 5, true);
        using (host)
        {
            host.Step();
            host.Click(host.At(0.5f, 0.5f));
            Assert.Equal(new[] { "Low" }, clicks);
        }
    }

    [Fact]
    public void Within_a_canvas_the_later_sibling_is_on_top()
    {
        Image a = null!, b = null!;
        using var host = UiFixture.Host(_ =>
        {
            var c = Lantern.Ui.CreateCanvas("C");
            a = UiFixture.Panel("A", c.Transform, new(0.2f, 0.2f), new(0.6f, 0.6f));
            b = UiFixture.Panel("B", c.Transform, new(0.4f, 0.4f), new(0.8f, 0.8f));
        });
        host.Step();
        // A covers 0.2..0.6 and B covers 0.4..0.8 on both axes, so 0.5 lies in both, 0.3 only in A
        // and 0.7 only in B.
        var overlap = host.At(0.5f, 0.5f);
        Assert.Same(b, host.Ui().Raycast(overlap));
        Assert.Same(a, host.Ui().Raycast(host.At(0.3f, 0.3f)));
        // Moving B to the front of the sibling list puts it underneath, so the same overlap point
        // now yields A.
        b.Transform.SetAsFirstSibling();
        host.Step();
        Assert.Same(a, host.Ui().Raycast(overlap));
        // The point 0.7 is outside A, so once B stops being a target nothing is left to hit and
        // the result is null rather than the canvas.
        b.RaycastTarget = false;
        host.Step();
        Assert.Null(host.Ui().Raycast(host.At(0.7f, 0.7f)));
    }

    [Fact]
    public void A_canvas_without_a_raycaster_neither_takes_nor_blocks_the_pointer()
    {
        var (host, _, hi, clicks) = TwoCanvases(0, 10, false);
        using (host)
        {
            // Only the raycaster goes; the upper canvas and its button stay active, which shows
            // that being visible is not enough to take the pointer.
            EngineObject.DestroyImmediate(Canvas.RootOf(hi.SceneObject)!.SceneObject.GetComponent<UiRaycaster>());
            host.Step();
            host.Click(host.At(0.5f, 0.5f));
            Assert.Equal(new[] { "Low" }, clicks);
        }
    }

    [Fact]
    public void A_canvas_group_that_does_not_block_raycasts_lets_the_click_through()
    {
        var (host, _, hi, clicks) = TwoCanvases(0, 10, false);
        using (host)
        {
            var group = hi.SceneObject.AddComponent<CanvasGroup>();
            group.BlocksRaycasts = false;
            host.Step();
            host.Click(host.At(0.5f, 0.5f));
            Assert.Equal(new[] { "Low" }, clicks);
            // Turning blocking back on gives the next click to the upper button, so the list grows
            // from "Low" to "Low", "High".
            group.BlocksRaycasts = true;
            host.Step();
            host.Click(host.At(0.5f, 0.5f));
            Assert.Equal(new[] { "Low", "High" }, clicks);
        }
    }

    [Fact]
    public void A_group_that_is_not_interactable_still_blocks_but_its_buttons_do_nothing()
    {
        var (host, _, hi, clicks) = TwoCanvases(0, 10, false);
        using (host)
        {
            // The group sits on the root canvas, above the button, so the Disabled state also
            // shows that the setting reaches descendants. The empty list rules out "Low" as well:
            // the upper button still absorbs the click.
            var group = Canvas.RootOf(hi.SceneObject)!.SceneObject.AddComponent<CanvasGroup>();
            group.Interactable = false;
            host.Step();
            host.Click(host.At(0.5f, 0.5f));
            Assert.Empty(clicks);
            Assert.Equal(SelectionState.Disabled, hi.CurrentState);
        }
    }

    [Fact]
    public void The_loading_overlay_at_the_top_order_blocks_every_click_below_it()
    {
        var (host, _, _, clicks) = TwoCanvases(0, 999, false);
        using (host)
        {
            // The overlay is created after the scene has loaded and sits above order 999. Its
            // image has no listener, so the click is swallowed without any button hearing it.
            var overlay = Lantern.Ui.CreateCanvas("[SceneLoadingOverlay]", Canvas.MaxSortingOrder);
            Lantern.Ui.CreateImage("Background", overlay.Transform, Color.Black);
            host.Step();
            host.Click(host.At(0.5f, 0.5f));
            Assert.Empty(clicks);
            Assert.True(Lantern.Ui.IsPointerOverUI());
            // Deactivating the canvas object is enough to release the pointer; the next click
            // reaches "High" again.
            overlay.SceneObject.SetActive(false);
            host.Step();
            host.Click(host.At(0.5f, 0.5f));
            Assert.Equal(new[] { "High" }, clicks);
        }
    }

    [Fact]
    public void The_pointer_is_over_UI_only_above_a_raycast_target()
    {
        var (host, _, hi, _) = TwoCanvases(0, 1, false);
        using (host)
        {
            host.MoveTo(UiFixture.CenterOf(hi));
            Assert.True(Lantern.Ui.IsPointerOverUI());
            // Pixel (5, 5) is in a screen corner, away from both buttons. It still lies within the
            // full-screen canvases, so a canvas by itself does not count as UI under the pointer.
            host.MoveTo(new Vector2(5, 5));
            Assert.False(Lantern.Ui.IsPointerOverUI());
        }
    }

    [Fact]
    public void A_click_is_a_press_and_a_release_over_the_same_button()
    {
        var (host, _, hi, clicks) = TwoCanvases(0, 1, false);
        using (host)
        {
            var center = UiFixture.CenterOf(hi);
            host.Step();
            // Neither half is enough: first the press is on the button and the release outside,
            // then the other way round.
            host.Down(center); host.Up(new Vector2(5, 5));
            host.Down(new Vector2(5, 5)); host.Up(center);
            Assert.Empty(clicks);
            // A 30 pixel move stays inside the button, whose half width is 200, so the movement
            // does not cancel the click.
            host.Down(center); host.MoveTo(center + new Vector2(30, 0)); host.Up(center + new Vector2(30, 0));
            Assert.Equal(new[] { "High" }, clicks);
        }
    }

    [Fact]
    public void A_click_on_a_buttons_label_reaches_the_button()
    {
        var (host, _, hi, clicks) = TwoCanvases(0, 1, false);
        using (host)
        {
            // Making the label a target puts it in front of the button's own image. The raycast
            // then returns the Text, and the click has to travel up from it to the button.
            hi.GetComponentInChildren<Text>()!.RaycastTarget = true;
            host.Step();
            Assert.IsType<Text>(host.Ui().Raycast(UiFixture.CenterOf(hi)));
            host.Click(UiFixture.CenterOf(hi));
            Assert.Equal(new[] { "High" }, clicks);
        }
    }

    [Fact]
    public void A_disabled_button_component_does_not_click()
    {
        var (host, _, hi, clicks) = TwoCanvases(0, 1, false);
        using (host)
        {
            hi.Interactable = false;
            host.Step();
            host.Click(UiFixture.CenterOf(hi));
            hi.Interactable = true;
            // The component is switched off with Interactable restored, so the second click tests
            // Enabled alone. The single check at the end covers both clicks, and also that neither
            // fell through to "Low".
            hi.Enabled = false;
            host.Click(UiFixture.CenterOf(hi));
            Assert.Empty(clicks);
        }
    }

    [Fact]
    public void A_button_tints_its_graphic_by_state()
    {
        var (host, _, hi, _) = TwoCanvases(0, 1, false);
        using (host)
        {
            var img = (Image)hi.TargetGraphic!;
            // A zero fade makes the tint reach its final value in the same frame; with a longer
            // fade the exact colour checks below could see a blend.
            var colors = hi.Colors with { HighlightedColor = new Color(1, 0, 0), PressedColor = new Color(0, 0, 1), FadeDuration = 0 };
            hi.Colors = colors;
            host.Step();
            Assert.Equal(Color.White, img.RendererColor);
            host.MoveTo(UiFixture.CenterOf(hi));
            Assert.Equal(new Color(1, 0, 0), img.RendererColor);
            host.Down(UiFixture.CenterOf(hi));
            Assert.Equal(new Color(0, 0, 1), img.RendererColor);
            host.Up(UiFixture.CenterOf(hi));
            Assert.Equal(SelectionState.Highlighted, hi.CurrentState);
            // The press left the button selected, so moving away leads to Selected rather than
            // back to the normal state.
            host.MoveTo(new Vector2(2, 2));
            Assert.Equal(SelectionState.Selected, hi.CurrentState);
            // The tint is checked without running a frame, so changing Interactable has to update
            // the colour at once.
            hi.Interactable = false;
            Assert.Equal(colors.DisabledColor, img.RendererColor);
        }
    }

    [Fact]
    public void Event_triggers_hear_enter_down_up_click_and_exit_in_order()
    {
        var events = new List<string>();
        Image target = null!;
        using var host = UiFixture.Host(_ =>
        {
            var c = Lantern.Ui.CreateCanvas("C");
            target = UiFixture.Panel("Target", c.Transform, new(0.4f, 0.4f), new(0.6f, 0.6f));
            var trigger = target.SceneObject.AddComponent<EventTrigger>();
            // Listening to every enum value makes the final comparison strict: an extra event of
            // any type would break the expected list.
            foreach (var type in Enum.GetValues<EventTriggerType>())
                trigger.AddListener(type, _ => events.Add(type.ToString()));
        });
        var center = UiFixture.CenterOf(target);
        host.MoveTo(center);
        host.Down(center);
        // The panel is 384x216 pixels, so 20 pixels to the right is still inside. This one move
        // yields both BeginDrag and Drag, and the release at the same spot adds no second Drag.
        host.MoveTo(center + new Vector2(20, 0));
        host.Up(center + new Vector2(20, 0));
        host.MoveTo(new Vector2(1, 1));
        Assert.Equal(new[] { "PointerEnter", "PointerDown", "BeginDrag", "Drag", "PointerUp", "PointerClick", "EndDrag", "PointerExit" }, events);
    }

    [Fact]
    public void Moving_between_a_parent_and_its_child_keeps_the_parent_hovered()
    {
        var events = new List<string>();
        Image parent = null!, child = null!;
        using var host = UiFixture.Host(_ =>
        {
            var c = Lantern.Ui.CreateCanvas("C");
            parent = UiFixture.Panel("Parent", c.Transform, new(0.2f, 0.2f), new(0.8f, 0.8f));
            // These anchors are fractions of the parent, so on the canvas the child covers 0.2 +
            // 0.5 * 0.6 = 0.5 up to 0.8.
            child = UiFixture.Panel("Child", parent.Transform, new(0.5f, 0.5f), new(1f, 1f));
            parent.SceneObject.AddComponent<EventTrigger>().AddListener(EventTriggerType.PointerEnter, _ => events.Add("parent enter"));
            parent.SceneObject.GetComponent<EventTrigger>()!.AddListener(EventTriggerType.PointerExit, _ => events.Add("parent exit"));
            child.SceneObject.AddComponent<EventTrigger>().AddListener(EventTriggerType.PointerEnter, _ => events.Add("child enter"));
            child.SceneObject.GetComponent<EventTrigger>()!.AddListener(EventTriggerType.PointerExit, _ => events.Add("child exit"));
        });
        // The path goes over the parent alone, onto the child, back to the parent and then
        // outside. The parent hears one enter and one exit, because hovering its child still
        // counts as hovering it.
        host.MoveTo(host.At(0.3f, 0.3f));
        host.MoveTo(host.At(0.7f, 0.7f));
        host.MoveTo(host.At(0.3f, 0.3f));
        host.MoveTo(host.At(0.05f, 0.05f));
        Assert.Equal(new[] { "parent enter", "child enter", "child exit", "parent exit" }, events);
    }

    [Fact]
    public void A_throwing_click_listener_is_logged_and_the_frame_goes_on()
    {
        var (host, _, hi, clicks) = TwoCanvases(0, 1, false);
        using (host)
        {
            // This listener is added after the recording one, so "High" is already in the list
            // when it throws. The exception must end up in the log and not escape from the frame.
            hi.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
            host.Step();
            host.Click(UiFixture.CenterOf(hi));
            Assert.Equal(new[] { "High" }, clicks);
            Assert.Contains(host.LogLines, l => l.Level == LogLevel.Error && l.Message.Contains("boom"));
        }
    }
}
