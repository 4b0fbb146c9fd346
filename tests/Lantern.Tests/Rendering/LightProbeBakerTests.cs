/*
 * Baked light probes are checked against brightness values worked out by hand. Host loads a scene
 * whose callback places lamps and box colliders, the colliders acting as shadow casters. Bake then
 * takes probe positions, lights and an ambient colour, and Brightness reduces a baked probe to one
 * number. Expected values are the ambient plus DirectShare, about 0.0796, scaled by intensity and
 * falloff.
 */
using System.Numerics;
using Lantern;

namespace Lantern.Tests.Rendering;

public class LightProbeBakerTests
{
    // What one unit of direct light adds to the mean over the six axes (the constant term only).
    private const float DirectShare = 0.282095f * 0.282095f;

    private static float Brightness(LightProbes probes, int index)
    {
        var sh = probes.BakedProbes[index];
        // The constant coefficient times its basis value 0.282095 gives the mean over all
        // directions, so the direction of the light does not matter here.
        return sh[0, 0] * 0.282095f;
    }

    private static HeadlessHost Host(Action<Scene> build)
    {
        var host = new HeadlessHost();
        host.Scenes.Register("Bake", build);
        host.Scenes.Register("Other", _ => new SceneObject("Nothing"));
        host.Scenes.Load("Bake");
        return host;
    }

    private static Light Point(Vector3 at, float intensity = 1f, float range = 10f, Transform? parent = null)
    {
        var o = new SceneObject("Lamp", parent);
        o.Transform.Position = at;
        var l = o.AddComponent<Light>();
        l.Type = LightType.Point;
        l.Intensity = intensity;
        l.Range = range;
        return l;
    }

    private static void Box(string name, Vector3 at, Vector3 size, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = size;
    }

    [Fact]
    public void Each_probe_holds_the_ambient_plus_the_light_that_reaches_it_unshadowed()
    {
        using var host = Host(_ =>
        {
            Point(new Vector3(0, 1, 0));
            Box("Wall", new Vector3(3, 1, 0), new Vector3(0.2f, 4, 4));
        });
        var lights = host.Scenes.FindAll<Light>();
        // With a range of 10, the probe at the lamp gets the full share, 0.1 + 0.0796. The one 5 m
        // away gets a quarter of it, 0.1 + 0.0199. The third is also 5 m away, but the wall at x =
        // 3 lies between.
        var probes = LightProbeBaker.Bake(new[] { new Vector3(0, 1, 0), new Vector3(-5, 1, 0), new Vector3(5, 1, 0), new Vector3(-12, 1, 0) },
            lights, new Color(0.1f, 0.1f, 0.1f));
        Assert.Equal(4, probes.Count);
        Assert.Equal(0.1f + DirectShare, Brightness(probes, 0), 4);
        Assert.Equal(0.1f + DirectShare * 0.25f, Brightness(probes, 1), 4);
        Assert.Equal(0.1f, Brightness(probes, 2), 4);   // behind the wall
        Assert.Equal(0.1f, Brightness(probes, 3), 4);   // out of range
    }

    [Fact]
    public void A_lamp_shade_around_its_bulb_casts_no_shadow_but_a_switched_off_lamp_gives_nothing()
    {
        Light lamp = null!;
        using var host = Host(_ =>
        {
            lamp = Point(new Vector3(0, 1, 0));
            // The shade encloses the bulb and would block every ray, but it is a child of the
            // lamp, and such colliders must not shadow their own light.
            Box("Shade", new Vector3(0, 1, 0), new Vector3(0.4f, 0.4f, 0.4f), lamp.Transform);
        });
        var at = new[] { new Vector3(-5, 1, 0) };
        Assert.Equal(DirectShare * 0.25f, Brightness(LightProbeBaker.Bake(at, new[] { lamp }, Color.Black), 0), 4);
        // The lamp is still passed in explicitly, so the baker itself has to skip lights that are
        // disabled.
        lamp.Enabled = false;
        Assert.Equal(0f, Brightness(LightProbeBaker.Bake(at, new[] { lamp }, Color.Black), 0), 4);
    }

    [Fact]
    public void A_roof_shades_the_probes_under_it_from_a_directional_light()
    {
        using var host = Host(_ =>
        {
            var sun = new SceneObject("Sun");
            // A pitch of 90° points the light straight down. The roof covers x from −3 to 3, so
            // the probe at the origin is shaded and the one at x = 10 is not.
            sun.Transform.Rotation = MathUtil.FromEuler(90, 0, 0);
            var l = sun.AddComponent<Light>();
            l.Type = LightType.Directional;
            l.Intensity = 2f;
            Box("Roof", new Vector3(0, 3, 0), new Vector3(6, 0.2f, 6));
        });
        var probes = LightProbeBaker.Bake(new[] { Vector3.Zero, new Vector3(10, 0, 0) }, host.Scenes.FindAll<Light>(), Color.Black);
        Assert.Equal(0f, Brightness(probes, 0), 4);
        Assert.Equal(2f * DirectShare, Brightness(probes, 1), 4);
    }

    [Fact]
    public void Baking_when_loaded_sees_colliders_made_after_the_call_and_installs_the_probes_once()
    {
        using var host = Host(scene =>
        {
            RenderSettings.Current.AmbientColor = new Color(0.2f, 0.2f, 0.2f);
            // The request is made before the lamp and the wall exist. A bake that saw the lamp but
            // missed the wall would read about 0.22 instead of the ambient 0.2.
            LightProbeBaker.BakeWhenLoaded(scene, new[] { new Vector3(5, 1, 0) });
            Point(new Vector3(0, 1, 0));
            Box("Wall", new Vector3(3, 1, 0), new Vector3(0.2f, 4, 4));
        });
        var probes = RenderSettings.Current.LightProbes!;
        Assert.Equal(1, probes.Count);
        Assert.Equal(0.2f, Brightness(probes, 0), 4);

        // Baked probes belong to the scene they were made for, so loading another one must clear
        // them.
        host.Scenes.Load("Other");
        Assert.Null(RenderSettings.Current.LightProbes);
    }

    /// <summary>
    /// Each axis has length / spacing + 1 points, so lengths 2, 1 and 3 give 3 × 2 × 4 = 24, and an
    /// axis of zero length still has one. A spacing of zero is refused with an exception.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1)]
    [InlineData(2f, 0f, 0f, 3)]
    [InlineData(2f, 1f, 3f, 3 * 2 * 4)]
    public void A_grid_spans_its_box_at_about_the_spacing_with_both_ends(float x, float y, float z, int count)
    {
        var grid = LightProbeBaker.Grid(new Vector3(1, 1, 1), new Vector3(1 + x, 1 + y, 1 + z), 1f);
        Assert.Equal(count, grid.Length);
        Assert.Equal(new Vector3(1, 1, 1), grid[0]);
        Assert.Equal(new Vector3(1 + x, 1 + y, 1 + z), grid[^1]);
        Assert.Throws<ArgumentOutOfRangeException>(() => LightProbeBaker.Grid(Vector3.Zero, Vector3.One, 0f));
    }
}
