/*
 * Follows one Highlight through being switched on, disabled, deactivated and destroyed, checking
 * after each change whether the render world still lists it.
 */
using System.Numerics;
using Lantern;

namespace Lantern.Tests.Rendering;

public class HighlightTests
{
    [Fact]
    public void A_highlight_is_drawn_only_while_on_enabled_and_active_with_the_renderers_below_it()
    {
        using var host = new HeadlessHost();
        host.Scenes.Register("Empty", _ => { });
        host.Scenes.Load("Empty");
        var lamp = new SceneObject("Lamp");
        lamp.AddComponent<MeshRenderer>().Set(Mesh.Box(1f), Material.Lit(Color.White));
        var shade = new SceneObject("Shade", lamp.Transform);
        shade.AddComponent<MeshRenderer>().Set(Mesh.Box(0.5f), Material.Lit(Color.White));
        var highlight = lamp.AddComponent<Highlight>();
        host.Step();
        var world = host.Engine.Service<RenderWorld>();
        Assert.Empty(world.Highlights);

        // No frame is stepped before the check, so setting IsOn must register the highlight
        // directly.
        highlight.IsOn = true;
        Assert.Equal(new[] { highlight }, world.Highlights);
        // Two renderers: the lamp's own and the one on its child, the shade.
        Assert.Equal(2, highlight.Renderers.Count);

        highlight.Enabled = false;
        Assert.Empty(world.Highlights);
        highlight.Enabled = true;
        Assert.Single(world.Highlights);
        lamp.SetActive(false);
        Assert.Empty(world.Highlights);
        lamp.SetActive(true);
        Assert.Single(world.Highlights);

        highlight.IsOn = false;
        Assert.Empty(world.Highlights);
        highlight.IsOn = true;
        // Destroy is followed by a step, so removal is checked only once the frame has processed
        // it.
        EngineObject.Destroy(lamp);
        host.Step();
        Assert.Empty(world.Highlights);
    }
}
