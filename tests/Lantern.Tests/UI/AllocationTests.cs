/*
 * Guards the per-frame cost of the UI: after a short warm-up, moving the pointer over a menu with
 * a layout group, a canvas group and rich-text buttons must not allocate on the calling thread.
 */
using System.Numerics;
using Lantern;

namespace Lantern.Tests.UI;

public class AllocationTests
{
    [Fact]
    public void A_steady_UI_frame_with_a_moving_pointer_allocates_nothing()
    {
        using var host = UiFixture.Host(_ =>
        {
            var c = Lantern.Ui.CreateCanvas("Menu");
            var panel = Lantern.Ui.CreateImage("Panel", c.Transform, new Color(0, 0, 0, 0.5f));
            panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.9f;
            var list = panel.SceneObject.AddComponent<VerticalLayoutGroup>();
            list.Spacing = 10;
            for (int i = 0; i < 4; i++)
            {
                var b = Lantern.Ui.CreateButton("Button" + i, panel.Transform, "<b>Play</b> <color=#FF0000>now</color>", new Vector2(0.5f), Vector2.Zero, new Vector2(400, 80), Color.White, Color.Black);
                b.OnClick.AddListener(() => { });
            }
            var t = Lantern.Ui.CreateText("Title", c.Transform, "HollowHours", 80, TextAnchor.MiddleCenter, Color.White);
            t.RectTransform!.SetAnchors(new(0, 0.8f), new(1, 1));
        });
        // These moves warm up caches and compiled code before the counter is read.
        for (int i = 0; i < 10; i++) host.MoveTo(new Vector2(960, 100 + i * 50));
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The pointer goes from y = 100 to 955 in steps of 45 and starts over after 20 frames, six
        // passes in total, so changes of the hovered element are part of the measurement.
        for (int i = 0; i < 120; i++) host.MoveTo(new Vector2(960, 100 + (i % 20) * 45));
        // The difference is taken before the assertion, which may allocate itself.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
