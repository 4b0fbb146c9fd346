/*
 * Checks the light level that the darkness detector measures at its sample point, for each way of
 * measuring: summed lights, light probes, the brighter of both, and lightmaps. Each test passes
 * callbacks to SanityFixture that set up the detector and build the lights, then compares
 * SampleLightLevel with a value worked out by hand. Other tests cover the detector's list of
 * lights: when it is searched again, which lights it takes in, and how switched off ones are
 * treated. Layouts are placed relative to P, so distances and expected values follow directly from
 * the offsets.
 */
using System.Numerics;
using Lantern;
using Method = HollowHours.PlayerDarknessDetector.DetectionMethod;

namespace HollowHours.Tests;

public sealed class LightSamplingTests
{
    private const string Tag = "[DarknessDetector] ";
    // Where the fixture's detector measures.
    private static readonly Vector3 P = new(0f, 0.5f, 0f);

    /// <summary>
    /// The light keeps its default rotation and so shines along +Z. Instead of turning it, the
    /// method places it back from P along a direction turned by offAxis degrees, so P lies at that
    /// angle from the axis and at the given distance. Both cone angles are full widths: 60 reaches
    /// 30 degrees to each side.
    /// </summary>
    private static Light Spot(float offAxis, float distance, float angle, float inner)
    {
        var dir = Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(0f, offAxis, 0f));
        var obj = new SceneObject("Spot");
        obj.Transform.Position = P - dir * distance;
        var light = obj.AddComponent<Light>();
        light.Type = LightType.Spot;
        light.Range = 10f;
        light.SpotAngle = angle;
        light.InnerSpotAngle = inner;
        return light;
    }

    private static Light Directional()
    {
        var obj = new SceneObject("Moon");
        obj.Transform.Rotation = MathUtil.FromEuler(90f, 0f, 0f);   // shining straight down
        var light = obj.AddComponent<Light>();
        light.Type = LightType.Directional;
        return light;
    }

    /// <summary>
    /// Attributes can hold only constants, so the theory passes a name and this table supplies the
    /// code behind it. The lights are created when the fixture runs the entry, not when the table
    /// is built.
    /// </summary>
    private static readonly Dictionary<string, Action<Scene>> Layouts = new()
    {
        ["point at the sample point"] = _ => SanityFixture.PointLight(P),
        ["point at half its range"] = _ => SanityFixture.PointLight(P + new Vector3(5f, 0f, 0f)),
        ["point at exactly its range"] = _ => SanityFixture.PointLight(P + new Vector3(10f, 0f, 0f)),
        ["point beyond the check distance"] = _ => SanityFixture.PointLight(P + new Vector3(25f, 0f, 0f), range: 30f),
        ["point behind a wall"] = _ =>
        {
            SanityFixture.PointLight(P + new Vector3(5f, 0f, 0f));
            // The wall stands halfway between the lamp and the sample point. Without it this
            // layout would give 0.25, as the one at half range does.
            SanityFixture.Box("Wall", P + new Vector3(2.5f, 0f, 0f), new Vector3(0.2f, 3f, 3f));
        },
        ["area light"] = _ => SanityFixture.PointLight(P + new Vector3(5f, 0f, 0f)).Type = LightType.Area,
        ["spot on its axis"] = _ => Spot(0f, 5f, 60f, 0f),
        ["spot 15 degrees off axis, no core"] = _ => Spot(15f, 5f, 60f, 0f),
        ["spot 20 degrees off axis, 30 degree core"] = _ => Spot(20f, 5f, 60f, 30f),
        ["spot 15 degrees off axis, core as wide as the cone"] = _ => Spot(15f, 5f, 60f, 60f),
        ["spot 40 degrees off axis"] = _ => Spot(40f, 5f, 60f, 0f),
        ["directional"] = _ => Directional(),
        ["directional under a ceiling"] = _ =>
        {
            Directional();
            SanityFixture.Box("Ceiling", P + new Vector3(0f, 3f, 0f), new Vector3(10f, 0.2f, 10f));
        },
        ["nothing"] = _ => { },
    };

    /// <summary>
    /// A point light gives (1 - distance / range) squared: 5 of 10 gives 0.25. An area light counts
    /// half of that. A spot is also scaled by its place between core and edge, in half angles: at
    /// 20 degrees with a cone of 30 and a core of 15 it keeps (30 - 20) / (30 - 15), or 2/3. The
    /// light at 25 units is within its range of 30 and would add about 0.03, so its zero comes from
    /// the check distance.
    /// </summary>
    [Theory]
    [InlineData("point at the sample point", 1f)]
    [InlineData("point at half its range", 0.25f)]
    [InlineData("point at exactly its range", 0f)]
    [InlineData("point beyond the check distance", 0f)]
    [InlineData("point behind a wall", 0f)]
    [InlineData("area light", 0.125f)]
    [InlineData("spot on its axis", 0.25f)]
    [InlineData("spot 15 degrees off axis, no core", 0.125f)]
    [InlineData("spot 20 degrees off axis, 30 degree core", 0.25f * 2f / 3f)]
    [InlineData("spot 15 degrees off axis, core as wide as the cone", 0.25f)]
    [InlineData("spot 40 degrees off axis", 0f)]
    [InlineData("directional", 0.5f)]
    [InlineData("directional under a ceiling", 0f)]
    [InlineData("nothing", 0f)]
    public void The_light_sum_counts_each_light_by_distance_cone_and_line_of_sight(string layout, float expected)
    {
        using var f = new SanityFixture(lights: Layouts[layout]);
        Assert.Equal(expected, f.Detector.SampleLightLevel(), 0.001f);
    }

    // A lamp whose shade encloses the bulb, built the three ways scenes hang lights.
    [Theory]
    [InlineData("shade on the light's object")]
    [InlineData("shade under the light")]
    [InlineData("light under the lamp body")]
    public void A_lamp_is_not_hidden_by_its_own_shade(string build)
    {
        // Three units away with a range of 10, an unblocked lamp gives 0.7 squared, the 0.49
        // expected below. The box around it is 0.4 wide, so the line of sight has to cross its
        // side.
        var at = P + new Vector3(3f, 0f, 0f);
        using var f = new SanityFixture(lights: _ =>
        {
            switch (build)
            {
                case "shade on the light's object":
                    SanityFixture.PointLight(at).SceneObject.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
                    break;
                case "shade under the light":
                    SanityFixture.Box("Shade", at, new Vector3(0.4f, 0.4f, 0.4f), SanityFixture.PointLight(at).Transform);
                    break;
                default:
                    // Here the collider is on the parent of the light, so the exemption has to
                    // look up the hierarchy as well as down.
                    var body = SanityFixture.Box("Lamp Body", at, new Vector3(0.4f, 0.4f, 0.4f));
                    SanityFixture.PointLight(at, parent: body.Transform, name: "Bulb");
                    break;
            }
        });
        Assert.Equal(0.49f, f.Detector.SampleLightLevel(), 0.001f);
    }

    [Fact]
    public void A_box_around_a_light_that_is_not_its_lamp_still_hides_it()
    {
        var at = P + new Vector3(3f, 0f, 0f);
        using var f = new SanityFixture(lights: _ =>
        {
            SanityFixture.PointLight(at);
            // Same place and size as the shades above, but with no parent or child link to the
            // light. The exemption follows the hierarchy and not the geometry, so the result is 0
            // and not 0.49.
            SanityFixture.Box("Crate", at, new Vector3(0.4f, 0.4f, 0.4f));
        });
        Assert.Equal(0f, f.Detector.SampleLightLevel());
    }

    [Fact]
    public void The_players_own_capsule_does_not_hide_a_lamp()
    {
        // Measuring above the head, with a floor lamp on the far side of the body.
        var lamp = new Vector3(0f, 0.2f, 0.6f);
        using var f = new SanityFixture(d => d.sampleOffset = new Vector3(0f, 2.2f, 0f), withPlayer: true,
            lights: _ => SanityFixture.PointLight(lamp));
        var p = f.Detector.Transform.Position + f.Detector.sampleOffset;
        // Guards the setup: if the body did not cross the line, the test would pass without
        // proving anything.
        Assert.True(Physics.Linecast(p, lamp, ~0, QueryTriggers.Ignore));   // the body is in the way
        float d = Vector3.Distance(p, lamp);
        // Worked out from the distance in the scene, because the sample point moves with the
        // detector's position.
        Assert.Equal((1f - d / 10f) * (1f - d / 10f), f.Detector.SampleLightLevel(), 0.001f);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    public void With_probes_a_lamp_counts_on_every_frame_not_only_on_probe_samples(float frameTime)
    {
        using var f = new SanityFixture(d => d.detectionMethod = Method.LightProbes, frameTime: frameTime, lights: _ =>
        {
            // A single probe with all coefficients zero holds no light, so whatever is measured
            // comes from the lamp: 0.5 * (1 - 2 / 10) squared = 0.32.
            RenderSettings.Current.LightProbes = new LightProbes(new[] { P }, new SphericalHarmonicsL2[1]);
            SanityFixture.PointLight(P + new Vector3(2f, 0f, 0f), intensity: 0.5f);
        });
        f.T.Run(3f);
        Assert.Equal(0.32f, f.Detector.GetLightLevel(), 0.001f);
        Assert.False(f.Detector.IsInDarkness());
        // Full sanity after three seconds shows that no run of frames between two probe samples
        // was taken for darkness. The two frame rates make those gaps short and long.
        Assert.Equal(100f, f.Detector.currentSanity);
    }

    [Fact]
    public void Probes_give_the_light_they_hold_and_without_probes_the_ambient_counts()
    {
        var grey = default(SphericalHarmonicsL2);
        grey.AddAmbientLight(new Color(0.4f, 0.4f, 0.4f));
        using (var f = new SanityFixture(d => d.detectionMethod = Method.LightProbes,
            lights: _ => RenderSettings.Current.LightProbes = new LightProbes(new[] { P }, new[] { grey })))
        {
            f.T.Run(0.2f);   // past the first probe sample
            Assert.Equal(0.4f, f.Detector.SampleLightLevel(), 0.001f);
        }
        using (var f = new SanityFixture(d => d.detectionMethod = Method.LightProbes, lights: _ =>
        {
            RenderSettings.Current.AmbientColor = new Color(0.5f, 0.5f, 0.5f);
            RenderSettings.Current.AmbientIntensity = 0.5f;
        }))
        {
            // With no probes in the scene the level is ambient colour times ambient intensity, 0.5
            // * 0.5.
            Assert.Equal(0.25f, f.Detector.SampleLightLevel(), 0.001f);
        }
    }

    /// <summary>
    /// The lamp at half its range gives 0.25 at full intensity. In the second row a sum of both
    /// sources would be 0.35, so 0.25 shows that the larger one is taken.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0f, 0.4f)]
    [InlineData(0.1f, 1f, 0.25f)]
    public void Hybrid_takes_the_brighter_of_probes_and_lights(float probe, float lampIntensity, float expected)
    {
        var sh = default(SphericalHarmonicsL2);
        sh.AddAmbientLight(new Color(probe, probe, probe));
        using var f = new SanityFixture(d => d.detectionMethod = Method.Hybrid, lights: _ =>
        {
            RenderSettings.Current.LightProbes = new LightProbes(new[] { P }, new[] { sh });
            SanityFixture.PointLight(P + new Vector3(5f, 0f, 0f), intensity: lampIntensity);
        });
        f.T.Run(0.5f);
        Assert.Equal(expected, f.Detector.SampleLightLevel(), 0.001f);
    }

    [Fact]
    public void A_scene_without_lights_looks_for_new_ones_about_once_a_second()
    {
        using var f = new SanityFixture();
        f.T.Run(3.5f);
        int searches = f.T.Lines(LogLevel.Info).Count(m => m == Tag + "Found 0 lights in scene");
        // One search at the start and one for each full second make about four; the range allows
        // for one more or less.
        Assert.InRange(searches, 3, 5);

        SanityFixture.PointLight(P);
        // Slightly longer than the search interval, so the new lamp is found without a call to
        // RefreshSceneLights.
        f.T.Run(1.1f);
        Assert.Single(f.Detector.SceneLights);
        Assert.Equal(1f, f.Detector.SampleLightLevel(), 0.001f);
    }

    [Fact]
    public void A_light_made_after_the_list_is_built_counts_only_after_a_refresh()
    {
        using var f = new SanityFixture(lights: _ => SanityFixture.PointLight(P + new Vector3(5f, 0f, 0f)));
        SanityFixture.PointLight(P);
        // Two seconds would be enough for the periodic search, but that runs only while the list
        // is empty. One known light is enough to stop it.
        f.T.Run(2f);
        Assert.Equal(0.25f, f.Detector.SampleLightLevel(), 0.001f);
        f.Detector.RefreshSceneLights();
        // 0.25 from the first lamp plus 1 from the new one: the sum is not cut off at 1.
        Assert.Equal(1.25f, f.Detector.SampleLightLevel(), 0.001f);
        Assert.Contains(Tag + "Found 2 lights in scene", f.T.Lines(LogLevel.Info));
    }

    [Fact]
    public void Switched_off_lights_give_nothing_but_stay_listed_and_lights_in_switched_off_rooms_count_once_shown()
    {
        // Assigned inside the callback, which the fixture runs while it is being constructed, so
        // they are set by the time the assertions use them.
        Light bulb = null!, lamp = null!;
        SceneObject room = null!;
        using var f = new SanityFixture(lights: _ =>
        {
            bulb = SanityFixture.PointLight(P + new Vector3(5f, 0f, 0f));
            room = new SceneObject("Dark Room");
            lamp = SanityFixture.PointLight(P, parent: room.Transform);
            room.SetActive(false);
        });
        // The list takes in lights on inactive objects too, and each sample skips those that are
        // off. That is why the switching below takes effect at once, without a refresh or a step.
        Assert.Equal(2, f.Detector.SceneLights.Count);
        Assert.Equal(0.25f, f.Detector.SampleLightLevel(), 0.001f);
        bulb.Enabled = false;
        Assert.Equal(0f, f.Detector.SampleLightLevel());
        room.SetActive(true);
        Assert.Equal(1f, f.Detector.SampleLightLevel(), 0.001f);
        Assert.Equal(2, f.Detector.SceneLights.Count);
    }

    [Fact]
    public void With_light_tags_only_tagged_lamps_count()
    {
        using var f = new SanityFixture(d => d.lightTags.Add("Essential"), lights: _ =>
        {
            SanityFixture.PointLight(P + new Vector3(5f, 0f, 0f)).SceneObject.Tag = "Essential";
            // At the sample point this lamp would add 1, so a result of 0.25 shows that it was
            // left out of the list.
            SanityFixture.PointLight(P, name: "Flashlight");
        });
        Assert.Single(f.Detector.SceneLights);
        Assert.Equal(0.25f, f.Detector.SampleLightLevel(), 0.001f);
    }

    [Fact]
    public void The_lightmap_method_reads_the_centre_texel_of_the_renderers_area_and_else_falls_back_to_probes()
    {
        MeshRenderer floor = null!;
        using var f = new SanityFixture(d => d.detectionMethod = Method.LightmapSampling, lights: _ =>
        {
            RenderSettings.Current.AmbientColor = new Color(0.2f, 0.2f, 0.2f);
            floor = new SceneObject("Floor Mesh").AddComponent<MeshRenderer>();
        });
        // No renderer is set and the scene has no probes, so the fallback goes on to the ambient
        // light, 0.2.
        Assert.Equal(0.2f, f.Detector.SampleLightLevel(), 0.001f);
        Assert.Contains(Tag + "No lightmapRenderer assigned for LightmapSampling mode!", f.T.Lines(LogLevel.Warning));

        f.Detector.lightmapRenderer = floor;   // the house has no lightmaps: index -1
        Assert.Equal(0.2f, f.Detector.SampleLightLevel(), 0.001f);

        var map = new Texture2D(4, 4);
        // The renderer's area starts at (0.5, 0) and is 0.5 wide and high, so its centre is at
        // (0.75, 0.25). On a 4 by 4 map that is texel (3, 1), and this is the one pixel the test
        // sets.
        map.SetPixel(3, 1, new Color(0.2f, 0.2f, 0.2f, 0.5f));
        RenderSettings.Current.Lightmaps.Add(map);
        floor.LightmapIndex = 0;
        floor.LightmapScaleOffset = new Vector4(0.5f, 0.5f, 0.5f, 0f);
        // The stored colour is multiplied by its alpha and by 5, so 0.2 becomes 0.5. That differs
        // from the ambient 0.2, which shows that the map was read.
        Assert.Equal(0.5f * 0.2f * 5f, f.Detector.SampleLightLevel(), 0.01f);

        // The list holds one map, so index 1 is past its end and is treated like -1: the ambient
        // light counts again.
        floor.LightmapIndex = 1;
        Assert.Equal(0.2f, f.Detector.SampleLightLevel(), 0.001f);
    }
}
