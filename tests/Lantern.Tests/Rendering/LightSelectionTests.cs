/*
 * Covers the choice of lights for a box, view-frustum culling, the settings of each quality level
 * and the matrices that project shadows. In the selection tests, LightSelection scores each
 * candidate against the box, writes the indices and scores of the kept ones into the caller's
 * buffers and returns how many there are. The four test classes share no state and can be read
 * separately.
 */
using System.Numerics;
using Lantern;

namespace Lantern.Tests.Rendering;

public class LightSelectionTests
{
    private static LightCandidate Point(Vector3 at, float range = 5f, float strength = 1f, int mask = ~0) => new()
    {
        Type = LightType.Point, Position = at, Direction = Vector3.UnitZ, Range = range, Strength = strength, CosHalfAngle = 1f, CullingMask = mask,
    };

    /// <summary>
    /// The angle is the full width of the cone, while the candidate stores the cosine of half of
    /// it: 40 degrees gives cos 20° ≈ 0.94. The direction is normalised here, so rows can pass
    /// vectors such as (1, 0, 1).
    /// </summary>
    private static LightCandidate Spot(Vector3 at, Vector3 dir, float fullAngle = 40f, float range = 10f) => new()
    {
        Type = LightType.Spot, Position = at, Direction = Vector3.Normalize(dir), Range = range, Strength = 2f,
        CosHalfAngle = MathF.Cos(fullAngle * 0.5f * MathUtil.Deg2Rad), CullingMask = ~0,
    };

    /// <summary>
    /// Centre and size, so the faces lie at ±0.5: a lamp at x = 2 is 1.5 from the nearest face.
    /// </summary>
    private static readonly Bounds Box = new(new Vector3(0, 0, 0), new Vector3(1, 1, 1));

    /// <summary>
    /// The lamp at x = 6 is 5.5 from the box, beyond its range of 5; the one at 4.2 is 3.7 away, in
    /// range but too weak at strength 0.3. The mask ~(1 &lt;&lt; 3) clears just the layer the test
    /// passes. The grazing spot opens to 5 × tan 20° ≈ 1.82 at the box's centre plane, so its rim
    /// reaches x = -0.38, past the side at -0.5, although its axis misses the box.
    /// </summary>
    public static TheoryData<string, LightCandidate, bool> Reach => new()
    {
        { "point near", Point(new Vector3(2, 0, 0)), true },
        { "point beyond its range", Point(new Vector3(6, 0, 0)), false },
        { "point in range but only a trace reaches", Point(new Vector3(4.2f, 0, 0), strength: 0.3f), false },
        { "point on a layer it does not light", Point(new Vector3(2, 0, 0), mask: ~(1 << 3)), false },
        { "spot aimed at the box", Spot(new Vector3(0, 0, -5), Vector3.UnitZ), true },
        { "spot aimed away", Spot(new Vector3(0, 0, -5), -Vector3.UnitZ), false },
        { "spot aimed beside it, the box outside the cone", Spot(new Vector3(0, 0, -5), new Vector3(1, 0, 1)), false },
        { "spot whose cone edge grazes the box", Spot(new Vector3(-2.2f, 0, -5), Vector3.UnitZ), true },
        { "spot inside the box, aimed away", Spot(new Vector3(0.2f, 0, 0), -Vector3.UnitZ), true },
        { "directional always", new LightCandidate { Type = LightType.Directional, Direction = -Vector3.UnitY, Strength = 0.5f, CullingMask = ~0 }, true },
    };

    [Theory]
    [MemberData(nameof(Reach))]
    public void A_light_is_listed_only_where_it_reaches(string what, LightCandidate light, bool listed)
    {
        Span<int> into = stackalloc int[8];
        Span<float> scores = stackalloc float[8];
        int n = LightSelection.Select(new[] { light }, Box, layer: 3, into, scores);
        Assert.True((n == 1) == listed, what);
    }

    [Fact]
    public void More_lights_than_the_limit_keep_the_strongest_strongest_first()
    {
        // Lamps at growing distance: the nearest are the strongest on the box.
        var lights = new LightCandidate[10];
        // Index 9 sits at x = 0.6 and index 0 at x = 3.3, all within range 5. Strength therefore
        // rises with the index, and a selection that merely kept the first four would fail.
        for (int i = 0; i < lights.Length; i++) lights[i] = Point(new Vector3(0.6f + (9 - i) * 0.3f, 0, 0));
        var into = new int[4];
        var scores = new float[4];
        int n = LightSelection.Select(lights, Box, 0, into, scores);
        Assert.Equal(4, n);
        Assert.Equal(new[] { 9, 8, 7, 6 }, into);
        Assert.True(scores[0] >= scores[1] && scores[1] >= scores[2] && scores[2] >= scores[3]);
    }

    // A spot 2.5 m up aimed down and on, 40 degrees wide; slabs its bounding sphere touches but its cone may not.
    public static TheoryData<string, Bounds, bool> Slabs => new()
    {
        { "the floor under the beam", Bounds.FromMinMax(new Vector3(-5, -0.1f, -2), new Vector3(5, 0, 8)), true },
        { "the ceiling above the beam", Bounds.FromMinMax(new Vector3(-5, 2.6f, -2), new Vector3(5, 2.7f, 8)), false },
        { "a wall beside the beam", Bounds.FromMinMax(new Vector3(2.9f, 0, -2), new Vector3(3, 2.6f, 8)), false },
        { "a wall the beam's rim reaches", Bounds.FromMinMax(new Vector3(1.9f, 0, -2), new Vector3(2, 2.6f, 8)), true },
    };

    [Theory]
    [MemberData(nameof(Slabs))]
    public void A_spot_is_listed_for_a_long_flat_box_only_where_its_cone_meets_it(string what, Bounds slab, bool listed)
    {
        // The axis meets the floor at z = 3. With range 8 and a half angle of 20° the cone reaches
        // at most 8 × sin 20° ≈ 2.74 sideways, so a wall starting at 2.9 is missed while one
        // starting at 1.9 can be met.
        var spot = Spot(new Vector3(0, 2.5f, 0), new Vector3(0, -1, 1.2f), fullAngle: 40f, range: 8f);
        // A negative score means not listed. The comparison >= binds tighter than ==, so this
        // reads listed == (score >= 0).
        Assert.True(listed == LightSelection.Score(spot, slab, 0) >= 0f, what);
    }

    /// <summary>
    /// Turns away exactly one index and keeps the rest, standing in for a visibility check.
    /// </summary>
    private struct Hidden(int index) : ILightFilter
    {
        public readonly bool Keeps(int light) => light != index;
    }

    [Fact]
    public void A_lamp_turned_away_by_the_filter_leaves_its_place_to_the_next_strongest()
    {
        // The nearest lamp is behind a wall; with room for one light, the one that reaches is kept.
        var lights = new[] { Point(new Vector3(3, 0, 0)), Point(new Vector3(0.8f, 0, 0)), Point(new Vector3(2, 0, 0)) };
        var into = new int[1];
        var scores = new float[1];
        var hidden = new Hidden(1);
        // The filter has to act before the list is cut to its limit: cutting first would give the
        // only place to lamp 1 and then leave the list empty. Lamp 2, at distance 2, beats lamp 0
        // at distance 3.
        int n = LightSelection.Select(lights, Box, 0, into, scores, ~0UL, ref hidden);
        Assert.Equal(1, n);
        Assert.Equal(2, into[0]);
    }

    [Fact]
    public void The_attenuation_is_the_shaders_and_ends_at_the_range()
    {
        Assert.Equal(1f, LightSelection.Attenuation(0f, 5f), 5);
        Assert.Equal(0f, LightSelection.Attenuation(5f, 5f), 5);
        // Past the range the value stays at zero and does not go negative or rise again, so
        // leaving a light out there loses nothing.
        Assert.Equal(0f, LightSelection.Attenuation(7f, 5f), 5);
        Assert.True(LightSelection.Attenuation(1f, 5f) > LightSelection.Attenuation(2f, 5f));
    }
}

public class FrustumTests
{
    /// <summary>
    /// System.Numerics multiplies row vectors from the left, so the view matrix comes before the
    /// projection. The view is 60 degrees high, 16:9, from 0.1 to 50 deep.
    /// </summary>
    private static Frustum Looking(Vector3 from, Vector3 at)
    {
        var view = Matrix4x4.CreateLookAt(from, at, Vector3.UnitY);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3f, 16f / 9f, 0.1f, 50f);
        return Frustum.FromViewProjection(view * proj);
    }

    /// <summary>
    /// The boxes are 2 wide. At x = 11 the box spans 10 to 12 and crosses the edge. At 12.5 it
    /// starts at 11.5, and even at its back face, z = -11, the view is only about 11.29 wide to
    /// that side.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -10f, true)]     // ahead
    [InlineData(0f, 0f, 10f, false)]     // behind
    [InlineData(0f, 0f, -60f, false)]    // past the far plane
    [InlineData(30f, 0f, -10f, false)]   // far off to the side
    [InlineData(11f, 0f, -10f, true)]    // straddling the right edge (at x = 10.26 there)
    [InlineData(12.5f, 0f, -10f, false)] // just past it
    public void Boxes_outside_the_view_are_culled(float x, float y, float z, bool visible)
    {
        var f = Looking(Vector3.Zero, -Vector3.UnitZ);
        Assert.Equal(visible, f.Intersects(new Bounds(new Vector3(x, y, z), new Vector3(2, 2, 2))));
        // The sphere of radius 1 fits inside the box, and the positions are chosen so that both
        // overloads must give the same verdict.
        Assert.Equal(visible, f.Intersects(new Vector3(x, y, z), 1f));
    }
}

public class RenderQualityTests
{
    [Fact]
    public void Each_lower_level_costs_no_more_than_the_one_above()
    {
        const int levels = 4;
        // Neighbouring levels are compared, and as "no more than" carries along the chain, this
        // orders all four levels.
        for (int level = 1; level < levels; level++)
        {
            var lower = RenderQuality.ForLevel(level - 1, levels);
            var upper = RenderQuality.ForLevel(level, levels);
            Assert.True(lower.RenderScale <= upper.RenderScale, $"render scale at {level}");
            Assert.True(lower.ShadowMapSize <= upper.ShadowMapSize, $"shadow size at {level}");
            Assert.True(lower.MaxLightsPerObject <= upper.MaxLightsPerObject, $"lights at {level}");
            Assert.True(lower.ShadowedLights <= upper.ShadowedLights, $"shadowed lights at {level}");
            // Reads as an implication: if the lower level has soft shadows, the upper one must
            // have them too.
            Assert.True(!lower.SoftShadows || upper.SoftShadows, $"soft shadows at {level}");
        }
    }

    /// <summary>
    /// With four levels the valid range is 0 to 3, so -3 gives the settings of level 0 and 99 those
    /// of level 3.
    /// </summary>
    [Theory]
    [InlineData(-3, 0.5f)]
    [InlineData(1, 0.75f)]
    [InlineData(3, 1f)]
    [InlineData(99, 1f)]
    public void Levels_out_of_range_clamp_and_low_draws_the_3d_smaller(int level, float scale)
    {
        var q = RenderQuality.ForLevel(level, 4);
        Assert.Equal(scale, q.RenderScale);
        Assert.InRange(q.MaxLightsPerObject, 1, RenderQuality.ShaderLightLimit);
        Assert.True(q.ShadowMapSize > 0 && q.ShadowedLights >= 1, "the flashlight keeps a shadow at every level");
    }

    [Fact]
    public void The_application_level_chooses_the_settings_and_turning_shadows_off_drops_them()
    {
        using var host = new HeadlessHost();
        var app = host.Engine.App;
        app.SetQualityLevel(1);
        Assert.Equal(RenderQuality.ForLevel(1, app.QualityLevelNames.Count), RenderQuality.Of(app));
        app.ShadowsEnabled = false;
        var q = RenderQuality.Of(app);
        // Zero is kept for this switch: the levels themselves must have a positive map size and at
        // least one shadowed light, as the test above demands.
        Assert.Equal(0, q.ShadowMapSize);
        Assert.Equal(0, q.ShadowedLights);
    }
}

public class ShadowProjectionTests
{
    /// <summary>
    /// Takes a point through the matrix and divides by W. A perspective matrix needs that division,
    /// so the point must not lie where W is zero, such as at the light's origin.
    /// </summary>
    private static Vector3 Ndc(in Matrix4x4 m, Vector3 p)
    {
        var c = Vector4.Transform(new Vector4(p, 1), m);
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }

    [Fact]
    public void A_spot_matrix_puts_the_axis_at_the_centre_and_the_cone_edge_at_the_border()
    {
        var origin = new Vector3(1, 2, 3);
        // This scale sends a point on the cone's edge to ±1: for a half angle of 25° it is about
        // 2.14.
        float half = 25f * MathUtil.Deg2Rad, s = 1f / MathF.Tan(half);
        var m = ShadowProjection.LightMatrix(origin, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, s, s, 0.1f, 10f, perspective: true);
        var near = Ndc(m, origin + new Vector3(0, 0, 0.1f));
        var far = Ndc(m, origin + new Vector3(0, 0, 10f));
        // Depth runs from -1 at the near plane to 1 at the far plane, not from 0 to 1.
        Assert.Equal(-1f, near.Z, 3);
        Assert.Equal(1f, far.Z, 3);
        Assert.Equal(0f, near.X, 4);
        // At depth 4 the cone's edge is 4 × tan 25° ≈ 1.87 to the side; multiplied by s and
        // divided by the depth that gives exactly 1.
        var edge = Ndc(m, origin + new Vector3(MathF.Tan(half) * 4f, 0, 4f));
        Assert.Equal(1f, edge.X, 3);
        Assert.True(Ndc(m, origin + new Vector3(0, 0, 5f)).Z < far.Z);
    }

    [Fact]
    public void A_flat_matrix_maps_its_box_to_clip_space()
    {
        // A scale of 0.1 makes the box 10 wide to each side, and the light looks down from depth 0
        // to 20. The point (10, -20, -10) is then a far corner: 10 × 0.1 = 1, -10 × 0.1 = -1, and
        // depth 20 maps to 1.
        var m = ShadowProjection.LightMatrix(Vector3.Zero, -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, 0.1f, 0.1f, 0f, 20f, perspective: false);
        var p = Ndc(m, new Vector3(10, -20, -10));
        Assert.Equal(1f, p.X, 4);
        Assert.Equal(-1f, p.Y, 4);
        Assert.Equal(1f, p.Z, 4);
    }
}
