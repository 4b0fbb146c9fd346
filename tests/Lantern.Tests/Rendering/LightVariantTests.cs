/*
 * Checks how a list of lights is turned into a shader variant. GroupOf gives each light a kind,
 * Arrange sorts the lights by kind and packs the number of each kind into an integer key, and
 * Count, Shadowed, Total and Defines read that key back. Arrange changes both arrays it is given,
 * so the order of the lights and the counts in the key describe the same list.
 */
using Lantern;
using G = Lantern.LightVariant.Group;

namespace Lantern.Tests.Rendering;

public class LightVariantTests
{
    /// <summary>
    /// In the second row lights 0 and 1 are points and light 2 is the flashlight, so the order
    /// becomes 2, 0, 1. In the last row light 4 is the fifth with a shadow in selection order and
    /// turns plain, although its kind would otherwise sort first: shadows are handed out before the
    /// sort, not after it.
    /// </summary>
    public static TheoryData<string, G[], int[], int[]> Lists => new()
    {
        // what, groups in selection order, lights after, counts (soft+cookie, soft, cookie, hard, plain, point)
        { "empty", new G[0], new int[0], new[] { 0, 0, 0, 0, 0, 0 } },
        { "the flashlight behind two lamps comes first", new[] { G.Point, G.Point, G.SoftCookie }, new[] { 2, 0, 1 }, new[] { 1, 0, 0, 0, 0, 2 } },
        { "every kind, shuffled", new[] { G.Point, G.Hard, G.Plain, G.Cookie, G.Soft, G.SoftCookie }, new[] { 5, 4, 3, 1, 2, 0 }, new[] { 1, 1, 1, 1, 1, 1 } },
        { "the strongest order kept within a kind", new[] { G.Hard, G.Point, G.Plain, G.Hard, G.Point, G.Plain }, new[] { 0, 3, 2, 5, 1, 4 }, new[] { 0, 0, 0, 2, 2, 2 } },
        { "eight lamps", new[] { G.Point, G.Point, G.Point, G.Point, G.Point, G.Point, G.Point, G.Point }, new[] { 0, 1, 2, 3, 4, 5, 6, 7 }, new[] { 0, 0, 0, 0, 0, 8 } },
        { "eight unshadowed spots", new[] { G.Plain, G.Plain, G.Plain, G.Plain, G.Plain, G.Plain, G.Plain, G.Plain }, new[] { 0, 1, 2, 3, 4, 5, 6, 7 }, new[] { 0, 0, 0, 0, 8, 0 } },
        // Only four shadow maps fit a list: the fifth shadowed light is lit without one, as a spot.
        { "a fifth shadowed light drawn plain", new[] { G.Hard, G.Hard, G.Hard, G.Hard, G.SoftCookie, G.Point }, new[] { 0, 1, 2, 3, 4, 5 }, new[] { 0, 0, 0, 4, 1, 1 } },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void A_list_is_ordered_by_kind_and_its_key_counts_each_kind(string what, G[] groups, int[] after, int[] counts)
    {
        var lights = new int[groups.Length];
        // Starting from 0, 1, 2 and so on makes the arranged array read directly as the new order
        // of the original places.
        for (int i = 0; i < lights.Length; i++) lights[i] = i;
        // Arrange rewrites the groups in place, so it gets a copy and the row's own array stays as
        // written.
        var g = (G[])groups.Clone();
        int key = LightVariant.Arrange(lights, g);
        Assert.True(after.AsSpan().SequenceEqual(lights), $"{what}: order {string.Join(",", lights)}");
        for (int i = 1; i < g.Length; i++) Assert.True(g[i - 1] <= g[i], $"{what}: groups kept in step");
        // The kinds are listed in the same order as the columns of the expected counts.
        var got = new[] { G.SoftCookie, G.Soft, G.Cookie, G.Hard, G.Plain, G.Point }.Select(k => LightVariant.Count(key, k)).ToArray();
        Assert.True(counts.AsSpan().SequenceEqual(got), $"{what}: counts {string.Join(",", got)}");
        // The first four columns are the kinds that own a shadow map.
        Assert.Equal(counts[0] + counts[1] + counts[2] + counts[3], LightVariant.Shadowed(key));
        Assert.Equal(groups.Length, LightVariant.Total(key));
        // Arrange leaves the highlight bit clear; whoever wants the highlight sets it on the
        // finished key.
        Assert.Equal(0, key & LightVariant.SpecularBit);
    }

    /// <summary>
    /// Without a shadow the cookie and soft flags are ignored: a spot with both set is still Plain.
    /// A directional light without a shadow is Plain as well, so Point is left to the point type.
    /// </summary>
    [Theory]
    [InlineData(LightType.Point, false, false, false, G.Point)]
    [InlineData(LightType.Spot, false, true, true, G.Plain)]
    [InlineData(LightType.Directional, false, false, false, G.Plain)]
    [InlineData(LightType.Spot, true, true, true, G.SoftCookie)]
    [InlineData(LightType.Spot, true, false, false, G.Hard)]
    [InlineData(LightType.Directional, true, false, true, G.Soft)]
    public void A_light_without_a_shadow_goes_with_the_points_only_when_it_is_one(LightType type, bool shadowed, bool cookie, bool soft, G expected)
        => Assert.Equal(expected, LightVariant.GroupOf(type, shadowed, cookie, soft));

    [Fact]
    public void Every_make_up_has_its_own_key_and_the_highlight_is_apart_from_the_counts()
    {
        // Both keys of each mix go into one set, so a count that spilled into its neighbour's
        // bits, or into the highlight bit, would show up as a repeated key.
        var seen = new HashSet<int>();
        for (int sc = 0; sc <= 1; sc++)
        for (int hard = 0; hard + sc <= LightVariant.MaxShadowed; hard++)
        for (int plain = 0; plain + hard + sc <= RenderQuality.ShaderLightLimit; plain++)
        for (int point = 0; point + plain + hard + sc <= RenderQuality.ShaderLightLimit; point++)
        {
            var groups = new List<G>();
            // The groups are added in reverse of the sorted order, so Arrange really has to move
            // them.
            for (int i = 0; i < point; i++) groups.Add(G.Point);
            for (int i = 0; i < plain; i++) groups.Add(G.Plain);
            for (int i = 0; i < hard; i++) groups.Add(G.Hard);
            for (int i = 0; i < sc; i++) groups.Add(G.SoftCookie);
            // The light numbers stay zero because only the key is looked at here.
            var lights = new int[groups.Count];
            int key = LightVariant.Arrange(lights, groups.ToArray());
            Assert.True(seen.Add(key));
            Assert.True(seen.Add(key | LightVariant.SpecularBit));
            Assert.Equal(plain, LightVariant.Count(key | LightVariant.SpecularBit, G.Plain));
            Assert.Equal(point, LightVariant.Count(key | LightVariant.SpecularBit, G.Point));
        }
    }

    [Fact]
    public void The_defines_spell_out_the_counts_the_lighting_file_reads()
    {
        var lights = new[] { 0, 1, 2, 3, 4 };
        int key = LightVariant.Arrange(lights, new[] { G.Plain, G.SoftCookie, G.Point, G.Hard, G.Point }) | LightVariant.SpecularBit;
        string defines = LightVariant.Defines(key);
        // Each define is looked for with its line break, so a count of 1 cannot be satisfied by a
        // line that ends in 10 or 12.
        foreach (var line in new[]
        {
            "#define LANTERN_LIGHT_VARIANT 1", "#define LANTERN_SOFT_COOKIE_LIGHTS 1", "#define LANTERN_SOFT_LIGHTS 0",
            "#define LANTERN_COOKIE_LIGHTS 0", "#define LANTERN_HARD_LIGHTS 1", "#define LANTERN_PLAIN_LIGHTS 1", "#define LANTERN_POINT_LIGHTS 2", "#define LANTERN_SPECULAR 1",
        })
            Assert.Contains(line + "\n", defines);
        // A define the shader never mentions would raise no error and simply have no effect, so
        // the names are checked against the real source text.
        string glsl = File.ReadAllText(LightingFile());
        foreach (var name in new[] { "LANTERN_LIGHT_VARIANT", "LANTERN_SOFT_COOKIE_LIGHTS", "LANTERN_SOFT_LIGHTS", "LANTERN_COOKIE_LIGHTS", "LANTERN_HARD_LIGHTS", "LANTERN_PLAIN_LIGHTS", "LANTERN_POINT_LIGHTS", "LANTERN_SPECULAR" })
            Assert.Contains(name, glsl);
    }

    // The window host's copy in the source tree: the tests build without it.
    private static string LightingFile()
    {
        // Climbs from the test's output folder toward the root and stops at the first folder that
        // holds the file, so the depth of the build output does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, "src", "Lantern.Raylib", "Shaders", "LanternLighting.glsl");
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("LanternLighting.glsl not found above the test folder");
    }

    [Fact]
    public void A_list_longer_than_the_shader_unrolls_is_refused()
    {
        // Length is the only thing wrong with this list: one more than the limit, with each group
        // left at the enum's default value.
        var lights = new int[RenderQuality.ShaderLightLimit + 1];
        var groups = new G[lights.Length];
        Assert.Throws<ArgumentException>(() => LightVariant.Arrange(lights, groups));
    }
}
