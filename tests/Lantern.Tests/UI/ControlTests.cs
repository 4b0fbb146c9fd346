/*
 * Exercises the interactive controls and the vertical layout group. The Make helpers build a
 * control from images, rects and texts, and the tests drive it with simulated presses, moves and
 * clicks or through its properties. Screen positions come from layout, so tests that use the
 * pointer run a Step before asking for a rect or a centre. Listeners write into lists, which lets
 * a test check the order and number of notifications as well as the final value.
 */
using System.Numerics;
using Lantern;

namespace Lantern.Tests.UI;

public class ToggleTests
{
    /// <summary>
    /// Gives back a toggle that starts on and appends name=value to the log for each notification.
    /// </summary>
    private static Toggle MakeToggle(Transform parent, string name, Vector2 anchor, List<string> log)
    {
        var bg = Lantern.Ui.CreateImage(name, parent, Color.White);
        bg.RectTransform!.Place(anchor, Vector2.Zero, new Vector2(100, 100));
        var check = Lantern.Ui.CreateImage("Checkmark", bg.Transform, Color.Black);
        var t = bg.SceneObject.AddComponent<Toggle>();
        t.Graphic = check;
        // Without a transition the checkmark's alpha changes at once, so tests can read 0 or 1
        // right after a change.
        t.ToggleTransition = ToggleTransition.None;
        t.OnValueChanged.AddListener(v => log.Add($"{name}={v}"));
        return t;
    }

    [Fact]
    public void A_click_flips_the_toggle_notifies_and_shows_or_hides_the_checkmark()
    {
        var log = new List<string>();
        Toggle t = null!;
        using var host = UiFixture.Host(_ => t = MakeToggle(Lantern.Ui.CreateCanvas("C").Transform, "T", new(0.5f, 0.5f), log));
        host.Step();
        Assert.True(t.IsOn);
        Assert.Equal(1f, t.Graphic!.RendererColor.A);
        host.Click(UiFixture.CenterOf(t));
        Assert.False(t.IsOn);
        Assert.Equal(0f, t.Graphic.RendererColor.A);
        host.Click(UiFixture.CenterOf(t));
        // Two clicks give two entries, so the initial on state was never reported as a change.
        Assert.Equal(new[] { "T=False", "T=True" }, log);
    }

    [Fact]
    public void Setting_without_notify_changes_the_value_silently()
    {
        var log = new List<string>();
        Toggle t = null!;
        using var host = UiFixture.Host(_ => t = MakeToggle(Lantern.Ui.CreateCanvas("C").Transform, "T", new(0.5f, 0.5f), log));
        t.SetIsOnWithoutNotify(false);
        // Assigning the value it already has is no change, so this must not notify either.
        t.IsOn = false;
        Assert.False(t.IsOn);
        Assert.Equal(0f, t.Graphic!.RendererColor.A);
        Assert.Empty(log);
        t.IsOn = true;
        Assert.Equal(new[] { "T=True" }, log);
    }

    [Fact]
    public void A_group_keeps_one_toggle_on_and_refuses_to_switch_the_last_one_off()
    {
        var log = new List<string>();
        Toggle a = null!, b = null!;
        ToggleGroup group = null!;
        using var host = UiFixture.Host(_ =>
        {
            var c = Lantern.Ui.CreateCanvas("C");
            group = c.SceneObject.AddComponent<ToggleGroup>();
            a = MakeToggle(c.Transform, "A", new(0.25f, 0.5f), log);
            b = MakeToggle(c.Transform, "B", new(0.75f, 0.5f), log);
            // B is switched off before the toggles join the group, so the group starts with just A
            // on. That logs an entry, which is why the log is cleared after setup.
            b.IsOn = false;
            a.Group = group; b.Group = group;
        });
        log.Clear();
        host.Step();
        host.Click(UiFixture.CenterOf(b));
        // The toggle that loses its place reports before the one that was clicked.
        Assert.Equal(new[] { "A=False", "B=True" }, log);
        // Clicking the toggle that is already on would leave the group empty, so it's refused
        // until AllowSwitchOff is set.
        host.Click(UiFixture.CenterOf(b));
        Assert.True(b.IsOn);
        group.AllowSwitchOff = true;
        host.Click(UiFixture.CenterOf(b));
        Assert.False(group.AnyTogglesOn());
    }
}

public class SliderTests
{
    /// <summary>
    /// Out-of-range values end at the nearer limit, so 0 becomes 0.1 when the minimum is 0.1. Whole
    /// numbers are rounded, 3.6 to 4, and still clamped, 12 to 10. NaN ends up at the minimum.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 0.25f, 0.25f)]
    [InlineData(0f, 1f, false, 1.5f, 1f)]
    [InlineData(0f, 1f, false, -2f, 0f)]
    [InlineData(0.1f, 5f, false, 0f, 0.1f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    [InlineData(0f, 10f, true, 12f, 10f)]
    [InlineData(0f, 1f, false, float.NaN, 0f)]
    public void The_value_is_clamped_to_the_range_and_rounded_for_whole_numbers(float min, float max, bool whole, float set, float expected)
    {
        var s = new Slider { MinValue = min, MaxValue = max, WholeNumbers = whole };
        s.Value = set;
        Assert.Equal(expected, s.Value, 5);
    }

    [Fact]
    public void Narrowing_the_range_clamps_the_value_and_notifies()
    {
        var seen = new List<float>();
        var s = new Slider { MaxValue = 5f };
        s.Value = 4f;
        // Added after the value is set to 4, so that change isn't in the list.
        s.OnValueChanged.AddListener(seen.Add);
        // Lowering the maximum pulls the value from 4 to 2 and notifies. The two lines after it
        // add nothing: one is silent and the other sets the value already held.
        s.MaxValue = 2f;
        s.SetValueWithoutNotify(0.5f);
        s.Value = 0.5f;
        Assert.Equal(new[] { 2f }, seen);
        Assert.Equal(0.5f, s.Value);
    }

    /// <summary>
    /// Builds a 1000 × 40 track with a fill and a handle, each in its own area, and connects them
    /// to the slider.
    /// </summary>
    private static Slider MakeSlider(Transform parent)
    {
        var root = Lantern.Ui.CreateImage("Slider", parent, Color.Gray);
        root.RectTransform!.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(1000, 40));
        var area = Lantern.Ui.CreateRect("Fill Area", root.Transform);
        var fill = Lantern.Ui.CreateImage("Fill", area.Transform, Color.White);
        var handleArea = Lantern.Ui.CreateRect("Handle Slide Area", root.Transform);
        var handle = Lantern.Ui.CreateImage("Handle", handleArea.Transform, Color.White);
        // The width is fixed at 20, while a height delta of 0 makes the handle as tall as its
        // area.
        handle.RectTransform!.SizeDelta = new Vector2(20, 0);
        var s = root.SceneObject.AddComponent<Slider>();
        s.FillRect = fill.RectTransform; s.HandleRect = handle.RectTransform;
        // Raising the minimum to 0.1 also lifts the starting value to 0.1, which the
        // non-interactable test relies on.
        s.MinValue = 0.1f; s.MaxValue = 5f;
        return s;
    }

    [Fact]
    public void Pressing_and_dragging_along_the_track_sets_the_value_within_the_range()
    {
        var seen = new List<float>();
        Slider s = null!;
        using var host = UiFixture.Host(_ => s = MakeSlider(Lantern.Ui.CreateCanvas("C").Transform));
        s.OnValueChanged.AddListener(seen.Add);
        host.Step();
        var track = s.SceneObject.GetComponent<RectTransform>()!.GetScreenRect();
        float y = track.Center.Y;
        host.Down(new Vector2(track.X + track.Width * 0.25f, y));
        // The press itself sets the value, before any drag: 0.1 + 4.9 × 0.25 = 1.325. The move to
        // three quarters then gives 3.775.
        Assert.Equal(0.1f + 4.9f * 0.25f, s.Value, 4);
        host.MoveTo(new Vector2(track.X + track.Width * 0.75f, y));
        Assert.Equal(0.1f + 4.9f * 0.75f, s.Value, 4);
        // Going 300 pixels past the end keeps the drag alive and clamps the value to 5.
        host.MoveTo(new Vector2(track.XMax + 300, y));
        host.Up(new Vector2(track.XMax + 300, y));
        Assert.Equal(5f, s.Value);
        // The press and the two moves each notify once; the release at the same spot adds nothing.
        Assert.Equal(3, seen.Count);
        Assert.Equal(new Vector2(1, 1), s.FillRect!.AnchorMax);
        Assert.Equal(1f, s.HandleRect!.AnchorMin.X);
        // The anchors change together with the value, but the handle's screen rect needs another
        // frame. Its centre then lies on the track's end, so it starts 10 pixels before it.
        host.Step();
        RectTransformTests.AssertRect(new Rect(track.XMax - 10, track.Y, 20, track.Height), s.HandleRect.GetScreenRect());
    }

    [Fact]
    public void A_non_interactable_slider_ignores_the_pointer()
    {
        Slider s = null!;
        using var host = UiFixture.Host(_ => s = MakeSlider(Lantern.Ui.CreateCanvas("C").Transform));
        s.Interactable = false;
        host.Step();
        // A click in the middle would otherwise set 0.1 + 4.9 × 0.5 = 2.55.
        host.Click(UiFixture.CenterOf(s));
        Assert.Equal(0.1f, s.Value);
    }
}

public class DropdownTests
{
    /// <summary>
    /// Builds a 300 × 60 dropdown without options. The list items take on that same size, which the
    /// item rect check depends on.
    /// </summary>
    private static Dropdown MakeDropdown(Transform parent)
    {
        var bg = Lantern.Ui.CreateImage("Dropdown", parent, Color.Gray);
        bg.RectTransform!.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(300, 60));
        var caption = Lantern.Ui.CreateText("Label", bg.Transform, "", 30, TextAnchor.MiddleLeft, Color.White);
        var d = bg.SceneObject.AddComponent<Dropdown>();
        d.CaptionText = caption;
        return d;
    }

    [Fact]
    public void Options_value_and_the_caption_follow_the_calls()
    {
        var seen = new List<int>();
        Dropdown d = null!;
        using var host = UiFixture.Host(_ => d = MakeDropdown(Lantern.Ui.CreateCanvas("C").Transform));
        // Held in a variable so that the listener added here can be removed again further down.
        Action<int> listener = seen.Add;
        d.OnValueChanged.AddListener(listener);
        d.ClearOptions();
        d.AddOptions(new List<string> { "30", "60" });
        Assert.Equal("30", d.CaptionText!.Text);
        Assert.Equal("60", d.Options[1].Text);
        d.Value = 1;
        Assert.Equal("60", d.CaptionText.Text);
        // An index past the end is clamped to the last option. That's already selected, so no
        // second notification follows.
        d.Value = 7;
        Assert.Equal(1, d.Value);
        // The silent setter skips the listeners but still updates the caption.
        d.SetValueWithoutNotify(0);
        Assert.Equal("30", d.CaptionText.Text);
        d.OnValueChanged.RemoveListener(listener);
        // The value changes from 0 to 1 after the listener is gone, so the list keeps its single
        // entry.
        d.Value = 1;
        Assert.Equal(new[] { 1 }, seen);
        d.ClearOptions();
        Assert.Equal(0, d.Value);
        Assert.Equal("", d.CaptionText.Text);
    }

    [Fact]
    public void A_click_opens_the_list_above_everything_and_choosing_an_item_sets_the_value()
    {
        var seen = new List<int>();
        Dropdown d = null!;
        using var host = UiFixture.Host(_ =>
        {
            d = MakeDropdown(Lantern.Ui.CreateCanvas("C", 5).Transform);
            d.AddOptions(new List<string> { "English", "Español", "Français" });
            d.OnValueChanged.AddListener(seen.Add);
            // This canvas sorts far above the dropdown's own order of 5, so the open list has to
            // rise above it. The glass isn't a raycast target, or it would swallow the click that
            // opens the list.
            var cover = Lantern.Ui.CreateCanvas("Cover", 100);
            Lantern.Ui.CreateImage("Glass", cover.Transform, Color.Clear).RaycastTarget = false;
        });
        host.Step();
        host.Click(UiFixture.CenterOf(d));
        Assert.True(d.IsExpanded);
        var items = d.ListObject!.GetComponentsInChildren<Button>();
        Assert.Equal(3, items.Length);
        Assert.Equal("Français", items[2].GetComponentInChildren<Text>()!.Text);
        var dropRect = d.SceneObject.GetComponent<RectTransform>()!.GetScreenRect();
        var itemRect = items[2].SceneObject.GetComponent<RectTransform>()!.GetScreenRect();
        // Screen y runs down here: the list begins at the dropdown's lower edge, so the third item
        // lies two item heights of 60 below it.
        RectTransformTests.AssertRect(new Rect(dropRect.X, dropRect.YMax + 2 * 60, 300, 60), itemRect);
        host.Click(itemRect.Center);
        Assert.Equal(2, d.Value);
        Assert.Equal("Français", d.CaptionText!.Text);
        Assert.False(d.IsExpanded);
        Assert.Equal(new[] { 2 }, seen);
        // IsExpanded turns false with the click, whereas the list's objects are checked for
        // removal after one more frame.
        host.Step();
        Assert.DoesNotContain(host.Engine.Objects, o => o.Name == "Dropdown List");
    }

    [Fact]
    public void A_click_outside_the_open_list_closes_it_without_a_change()
    {
        Dropdown d = null!;
        using var host = UiFixture.Host(_ =>
        {
            d = MakeDropdown(Lantern.Ui.CreateCanvas("C").Transform);
            d.AddOptions(new List<string> { "a", "b" });
        });
        host.Step();
        host.Click(UiFixture.CenterOf(d));
        Assert.True(d.IsExpanded);
        // A point near the screen's corner, well away from the centred dropdown and its list.
        host.Click(new Vector2(10, 10));
        Assert.False(d.IsExpanded);
        Assert.Equal(0, d.Value);
    }
}

public class VerticalLayoutTests
{
    [Fact]
    public void Children_stack_top_to_bottom_in_sibling_order_with_padding_and_spacing()
    {
        RectTransform a = null!, b = null!, c = null!, hidden = null!;
        VerticalLayoutGroup layout = null!;
        using var host = UiFixture.Host(_ =>
        {
            var canvas = Lantern.Ui.CreateCanvas("C");
            var panel = Lantern.Ui.CreateRect("Checklist", canvas.Transform);
            // Anchor, position and pivot at zero put the panel's corner on the canvas origin, so
            // the expected rects can be worked out from its 400 × 600 size alone.
            panel.Place(Vector2.Zero, Vector2.Zero, new Vector2(400, 600));
            panel.Pivot = Vector2.Zero;
            layout = panel.SceneObject.AddComponent<VerticalLayoutGroup>();
            layout.Padding = new RectOffset(10, 20, 30, 0);
            layout.Spacing = 5;
            RectTransform Row(string name, float height)
            {
                var r = Lantern.Ui.CreateRect(name, panel.Transform);
                r.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(50, height));
                return r;
            }
            // The inactive row sits between A and B and is 999 high, so counting its height or an
            // extra spacing would shift B and C visibly.
            a = Row("A", 40); hidden = Row("Hidden", 999); b = Row("B", 60); c = Row("C", 40);
            hidden.SceneObject.SetActive(false);
        });
        host.Step();
        // Canvas y runs up: the panel spans 0..600, rows start 30 below its top.
        RectTransformTests.AssertRect(new Rect(10, 530, 370, 40), a.GetCanvasRect());
        // Each row lies a spacing of 5 and its own height below the one before: 530 - 5 - 60 =
        // 465, then 465 - 5 - 40 = 420. The width is 400 - 10 - 20 = 370, not the 50 the rows
        // asked for.
        RectTransformTests.AssertRect(new Rect(10, 465, 370, 60), b.GetCanvasRect());
        RectTransformTests.AssertRect(new Rect(10, 420, 370, 40), c.GetCanvasRect());

        // Moves C to the front, so the stacking order becomes C, A, B.
        c.Transform.SiblingIndex = 0;
        layout.ChildForceExpandWidth = false;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        foreach (var r in new[] { a, b, c }) r.SizeDelta = new Vector2(50, r.SizeDelta.Y);   // the group had widened them
        host.Step();
        // With expansion off, rows keep their width of 50 and are centred between the paddings: 10
        // + (370 - 50) / 2 = 170.
        RectTransformTests.AssertRect(new Rect(170, 530, 50, 40), c.GetCanvasRect());
        RectTransformTests.AssertRect(new Rect(170, 485, 50, 40), a.GetCanvasRect());
        RectTransformTests.AssertRect(new Rect(170, 420, 50, 60), b.GetCanvasRect());
    }
}
