/*
 * Checks how anchors, pivot, anchored position and size delta turn into rectangles, in canvas
 * units with y up and in screen pixels with y down. Scenes are built through UiFixture.Host, and
 * the computed rectangles are compared by AssertRect, which tolerates small float errors. The
 * cases go from a single rectangle to nested, scaled and plain parents, and end with a whole
 * loading overlay on a smaller screen, where the canvas scale also takes part.
 */
using System.Numerics;
using Lantern;

namespace Lantern.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// Size is the anchor span times the parent size plus sizeDelta. The pivot point is the anchor
    /// point at the pivot's fraction plus anchoredPosition, and the rectangle extends from there by
    /// pivot times size. In the last row the height is 0 + 30 and the top edge is 1080 - 5 = 1075,
    /// so y is 1045.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> canvas rect (y up) in a 1920x1080 parent
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new Rect(910, 515, 100, 50) },
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0f, 0f), new(10, 20), new(100, 50), new Rect(970, 560, 100, 50) },
        { new(0f, 0f), new(0f, 0f), new(0f, 0f), new(10, 20), new(100, 50), new Rect(10, 20, 100, 50) },
        { new(1f, 1f), new(1f, 1f), new(1f, 1f), new(-10, -20), new(100, 50), new Rect(1810, 1010, 100, 50) },
        { new(0f, 0f), new(1f, 1f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Rect(0, 0, 1920, 1080) },
        { new(0f, 0f), new(1f, 1f), new(0.5f, 0.5f), Vector2.Zero, new(-40, -20), new Rect(20, 10, 1880, 1060) },
        { new(0.15f, 0.12f), new(0.85f, 0.16f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Rect(288, 129.6f, 1344, 43.2f) },
        { new(0f, 1f), new(1f, 1f), new(0.5f, 1f), new(0, -5), new(0, 30), new Rect(0, 1045, 1920, 30) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_position_and_size_place_the_rectangle(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        RectTransform rt = null!;
        using var host = UiFixture.Host(_ =>
        {
            var canvas = Lantern.Ui.CreateCanvas("Canvas");
            rt = Lantern.Ui.CreateRect("Box", canvas.Transform);
            rt.AnchorMin = aMin; rt.AnchorMax = aMax; rt.Pivot = pivot; rt.AnchoredPosition = pos; rt.SizeDelta = size;
        });
        AssertRect(expected, rt.GetCanvasRect());
        var screen = rt.GetScreenRect();
        // The screen rectangle is measured from the top, so its y comes from the upper edge: in
        // the second row 1080 - 610 = 470. Sizes match because the canvas scale is 1 at 1920x1080.
        AssertRect(new Rect(expected.X, 1080 - expected.YMax, expected.Width, expected.Height), screen);
    }

    [Fact]
    public void Offsets_and_anchored_position_describe_the_same_rectangle()
    {
        using var host = UiFixture.Host(_ => { });
        var rt = new SceneObject("r").AddComponent<RectTransform>();
        rt.Pivot = new Vector2(0.25f, 0.75f);
        rt.OffsetMin = new Vector2(10, 20);
        // Setting one offset must leave the opposite edge alone, so both are read back. The size
        // delta is max - min = (-40, -60), and the position is min + pivot * size: 10 - 0.25 * 40
        // = 0 and 20 - 0.75 * 60 = -25.
        rt.OffsetMax = new Vector2(-30, -40);
        Assert.Equal(new Vector2(10, 20), rt.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.OffsetMax);
        Assert.Equal(new Vector2(-40, -60), rt.SizeDelta);
        Assert.Equal(new Vector2(0, -25), rt.AnchoredPosition);
    }

    [Fact]
    public void A_child_is_placed_in_its_parents_rectangle_and_scaled_about_the_parents_pivot()
    {
        RectTransform child = null!;
        using var host = UiFixture.Host(_ =>
        {
            var canvas = Lantern.Ui.CreateCanvas("Canvas");
            var parent = Lantern.Ui.CreateRect("Parent", canvas.Transform);
            parent.Place(new Vector2(0, 0), new Vector2(100, 100), new Vector2(200, 100));   // centre at (100,100)
            parent.Transform.LocalScale = new Vector3(2, 2, 1);
            child = Lantern.Ui.CreateRect("Child", parent.Transform);
            child.SetAnchors(new Vector2(0.5f, 0), new Vector2(1, 1));
        });
        // Unscaled the child spans x 100..200, y 50..150; doubled about (100, 100).
        AssertRect(new Rect(100, 0, 200, 200), child.GetCanvasRect());
        // Size is the child's own unscaled size, half of 200 by all of 100, while the canvas
        // rectangle above includes the parent's scale.
        Assert.Equal(new Vector2(100, 100), child.Size);
    }

    [Fact]
    public void An_object_without_a_rect_transform_fills_its_parent()
    {
        RectTransform inner = null!;
        using var host = UiFixture.Host(_ =>
        {
            var canvas = Lantern.Ui.CreateCanvas("Canvas");
            var box = Lantern.Ui.CreateRect("Box", canvas.Transform);
            box.Place(Vector2.Zero, new Vector2(50, 50), new Vector2(100, 100));
            // This object has only a plain transform between two rectangles. Box is 100x100 around
            // (50, 50), so it covers 0..100, and Inner must be placed in that area as if its
            // direct parent had the same rectangle.
            var plain = new SceneObject("Plain", box.Transform);
            inner = Lantern.Ui.CreateRect("Inner", plain.Transform);
        });
        AssertRect(new Rect(0, 0, 100, 100), inner.GetCanvasRect());
    }

    [Fact]
    public void The_generated_loading_overlay_lays_out_on_a_720p_screen()
    {
        Image frame = null!, fill = null!;
        Text label = null!, percent = null!;
        using var host = UiFixture.Host(_ =>
        {
            var canvas = Lantern.Ui.CreateCanvas("[SceneLoadingOverlay]", Canvas.MaxSortingOrder);
            UiFixture.Panel("Background", canvas.Transform, Vector2.Zero, Vector2.One, Color.Black);
            frame = UiFixture.Panel("ProgressFrame", canvas.Transform, new(0.15f, 0.12f), new(0.85f, 0.16f), new Color(1, 1, 1, 0.15f));
            fill = UiFixture.Panel("ProgressFill", frame.Transform, Vector2.Zero, Vector2.One, new Color(0.87f, 0.87f, 0.87f));
            fill.Type = ImageType.Filled; fill.FillMethod = FillMethod.Horizontal; fill.FillOrigin = FillOrigin.Left; fill.FillAmount = 0;
            label = Lantern.Ui.CreateText("LoadingLabel", canvas.Transform, "Loading", 52, TextAnchor.MiddleCenter, Color.White);
            label.RectTransform!.SetAnchors(new(0.25f, 0.52f), new(0.75f, 0.62f));
            percent = Lantern.Ui.CreateText("LoadingPercent", canvas.Transform, "0%", 44, TextAnchor.MiddleCenter, Color.White);
            percent.RectTransform!.SetAnchors(new(0.25f, 0.19f), new(0.75f, 0.26f));
        }, 1280, 720);
        host.Step();

        var canvasObj = frame.Canvas!;
        // The scale is 1280 / 1920, which equals 720 / 1080, so anchors give the same fractions of
        // the screen on both axes.
        Assert.Equal(2f / 3f, canvasObj.ScaleFactor, 4);
        AssertRect(new Rect(192, 720 - 0.16f * 720, 896, 0.04f * 720), frame.RectTransform!.GetScreenRect());
        // A fill amount of 0 affects only what is drawn; the rectangle still matches the whole
        // frame.
        AssertRect(frame.RectTransform.GetScreenRect(), fill.RectTransform!.GetScreenRect());
        AssertRect(new Rect(320, 720 - 0.62f * 720, 640, 0.1f * 720), label.RectTransform!.GetScreenRect());
        // In canvas units the label is 960x108 and its one line (52 high) is centred in it.
        Assert.Equal(new Vector2(7 * 26, 52), label.TextInfo.BlockSize);
        // Parents come before their children and a child before its parent's next sibling, so the
        // fill is drawn over the frame but ahead of the label. The fill is listed even though its
        // amount is 0.
        Assert.Equal(new[] { "Background", "ProgressFrame", "ProgressFill", "LoadingLabel", "LoadingPercent" },
            host.Ui().DrawList.Select(d => d.Graphic.Name));
    }

    /// <summary>
    /// Compares the components one by one, rounded to the given number of decimals, since products
    /// such as 0.12 * 1080 are not exact in float.
    /// </summary>
    internal static void AssertRect(Rect expected, Rect actual, int precision = 2)
    {
        Assert.Equal(expected.X, actual.X, precision);
        Assert.Equal(expected.Y, actual.Y, precision);
        Assert.Equal(expected.Width, actual.Width, precision);
        Assert.Equal(expected.Height, actual.Height, precision);
    }
}
