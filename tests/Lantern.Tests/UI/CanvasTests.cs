/*
 * Checks how canvases scale and what they put in the draw list. The scaler tests call
 * ComputeScaleFactor on a bare component, while the others build a scene in the UiFixture.Host
 * callback and read the host's DrawList. That list reflects the state at the last Step, so a
 * change made afterwards needs another Step before it can be checked.
 */
using System.Numerics;
using Lantern;

namespace Lantern.Tests.UI;

public class CanvasTests
{
    /// <summary>
    /// The expected factors follow from a 1920 × 1080 reference. Match 0 uses the width ratio and 1
    /// the height ratio; between them the two are blended as powers. At 3840 × 1080 the ratios are
    /// 2 and 1, so 0.5 gives √2 = 1.414 and not the plain average 1.5.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0f, 1f)]
    [InlineData(1280, 720, 0f, 0.666667f)]
    [InlineData(1280, 720, 1f, 0.666667f)]
    [InlineData(3840, 1080, 0f, 2f)]
    [InlineData(3840, 1080, 1f, 1f)]
    [InlineData(3840, 1080, 0.5f, 1.414214f)]
    [InlineData(1080, 1920, 0f, 0.5625f)]
    public void The_scaler_scales_from_the_reference_resolution(int w, int h, float match, float expected)
    {
        var scaler = new CanvasScaler { MatchWidthOrHeight = match };
        Assert.Equal(expected, scaler.ComputeScaleFactor(new Vector2(w, h)), 4);
    }

    [Fact]
    public void Constant_pixel_size_uses_its_own_factor()
    {
        var scaler = new CanvasScaler { ScaleMode = CanvasScaleMode.ConstantPixelSize, ScaleFactor = 1.5f };
        // The screen size plays no part in this mode, so 640 × 480 still gives 1.5.
        Assert.Equal(1.5f, scaler.ComputeScaleFactor(new Vector2(640, 480)));
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_then_hierarchy_order()
    {
        using var host = UiFixture.Host(_ =>
        {
            // The topmost canvas is created first, so creation order alone can't produce the
            // expected list. Within Low, a parent comes before its child and the child before the
            // parent's next sibling.
            var top = Lantern.Ui.CreateCanvas("Top", Canvas.MaxSortingOrder);
            Lantern.Ui.CreateImage("T", top.Transform, Color.White);
            var low = Lantern.Ui.CreateCanvas("Low", -5);
            var a = Lantern.Ui.CreateImage("A", low.Transform, Color.White);
            Lantern.Ui.CreateImage("A1", a.Transform, Color.White);
            Lantern.Ui.CreateImage("B", low.Transform, Color.White);
            var mid = Lantern.Ui.CreateCanvas("Mid", 999);
            Lantern.Ui.CreateImage("M", mid.Transform, Color.White);
        });
        host.Step();
        Assert.Equal(new[] { "A", "A1", "B", "M", "T" }, host.Ui().DrawList.Select(d => d.Graphic.Name));
    }

    [Fact]
    public void Disabled_graphics_canvases_and_inactive_objects_are_not_drawn()
    {
        Canvas second = null!;
        using var host = UiFixture.Host(_ =>
        {
            var canvas = Lantern.Ui.CreateCanvas("C");
            Lantern.Ui.CreateImage("Off", canvas.Transform, Color.White).Enabled = false;
            var hidden = Lantern.Ui.CreateImage("HiddenParent", canvas.Transform, Color.White);
            Lantern.Ui.CreateImage("HiddenChild", hidden.Transform, Color.White);
            // HiddenChild is itself active; it's left out because its parent is inactive.
            hidden.SceneObject.SetActive(false);
            Lantern.Ui.CreateImage("Shown", canvas.Transform, Color.White);
            // Neither canvas is given a sorting order, so their place in the hierarchy decides and
            // Second is drawn last.
            second = Lantern.Ui.CreateCanvas("Second");
            Lantern.Ui.CreateImage("OnSecond", second.Transform, Color.White);
        });
        host.Step();
        Assert.Equal(new[] { "Shown", "OnSecond" }, host.Ui().DrawList.Select(d => d.Graphic.Name));
        // Disabling the canvas component is enough to drop the graphics below it, though their
        // objects stay active.
        second.Enabled = false;
        host.Step();
        Assert.Equal(new[] { "Shown" }, host.Ui().DrawList.Select(d => d.Graphic.Name));
    }

    [Fact]
    public void Canvas_group_alphas_multiply_into_their_children()
    {
        CanvasGroup outer = null!;
        using var host = UiFixture.Host(_ =>
        {
            var canvas = Lantern.Ui.CreateCanvas("C");
            var panel = Lantern.Ui.CreateImage("Panel", canvas.Transform, new Color(1, 1, 1, 0.8f));
            outer = panel.SceneObject.AddComponent<CanvasGroup>();
            outer.Alpha = 0.5f;
            var inner = Lantern.Ui.CreateImage("Inner", panel.Transform, Color.White);
            inner.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
            var reset = Lantern.Ui.CreateImage("Reset", inner.Transform, Color.White);
            var own = reset.SceneObject.AddComponent<CanvasGroup>();
            own.Alpha = 0.9f; own.IgnoreParentGroups = true;
        });
        host.Step();
        var alphas = host.Ui().DrawList.ToDictionary(d => d.Graphic.Name, d => d.FinalColor.A);
        // Panel gets its colour alpha times its group, 0.8 × 0.5 = 0.4. Inner gets 0.5 × 0.5 =
        // 0.25, since the panel's own colour alpha isn't passed down. Reset ignores the groups
        // above it and keeps 0.9.
        Assert.Equal(0.4f, alphas["Panel"], 4);
        Assert.Equal(0.25f, alphas["Inner"], 4);
        Assert.Equal(0.9f, alphas["Reset"], 4);
        // A disabled group stops counting, so Inner is left with its own 0.5.
        outer.Enabled = false;
        host.Step();
        Assert.Equal(0.5f, host.Ui().DrawList.Single(d => d.Graphic.Name == "Inner").FinalColor.A, 4);
    }

    [Fact]
    public void A_cloned_canvas_draws_its_own_copy_and_its_texts_lay_themselves_out()
    {
        SceneObject prototype = null!;
        using var host = UiFixture.Host(_ =>
        {
            var canvas = Lantern.Ui.CreateCanvas("Proto");
            Lantern.Ui.CreateText("Label", canvas.Transform, "abc", 10, TextAnchor.UpperLeft, Color.White);
            prototype = canvas.SceneObject;
        });
        // Lays out the prototype before it's cloned, so the clone is taken from a text already in
        // use. The different character counts below show that the two don't share layout results.
        host.Step();
        var clone = EngineObject.Instantiate(prototype);
        var text = clone.GetComponentInChildren<Text>()!;
        text.Text = "abcd";
        host.Step();
        Assert.Equal(4, text.TextInfo.CharacterCount);
        Assert.Equal(3, prototype.GetComponentInChildren<Text>()!.TextInfo.CharacterCount);
        // Both canvases are drawn, each with its own label.
        Assert.Equal(2, host.Ui().DrawList.Count(d => d.Graphic.Name == "Label"));
    }
}
