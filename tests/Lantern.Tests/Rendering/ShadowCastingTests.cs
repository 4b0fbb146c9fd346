/*
 * Checks which renderers cast shadows, how their shadow draw is culled and when a caster's shape
 * counts as changed. The first test runs ShadowCasting over pairs of casting mode and material.
 * The second parses shaders that bring their own ShadowCaster pass, one written here and one read
 * from the source tree through HostShader. The third compares ShapeStamp values taken before and
 * after a change.
 */
using Lantern;
using Lantern.Tests.Core;

namespace Lantern.Tests.Rendering;

public class ShadowCastingTests
{
    /// <summary>
    /// The two passes cull differently on purpose, front in the view and off in the shadow, so a
    /// test can tell which one a culling value came from. The caster discards by _Cut, which makes
    /// its shadow depend on a property and not on the mesh alone.
    /// </summary>
    private const string CuttingShader = """
        #shader Test/Cutting
        #property _Cut float 0
        #pass
        #cull front
        #fragment
        void main() { }
        #pass ShadowCaster
        #cull off
        #fragment
        uniform float _Cut;
        void main() { if (_Cut > 0.5) discard; }
        """;

    /// <summary>
    /// Casting needs both a willing mode and a suitable material: TwoSided does not make the unlit
    /// material cast. Culling follows its own rule and has an answer even in rows where nothing is
    /// cast.
    /// </summary>
    [Theory]
    // mode, material ("lit", "clear", "unlit", "none"), casts, drawn in the view, culling of its shadow draw
    [InlineData(ShadowCastingMode.On, "lit", true, true, CullMode.Back)]
    [InlineData(ShadowCastingMode.Off, "lit", false, true, CullMode.Back)]
    [InlineData(ShadowCastingMode.ShadowsOnly, "lit", true, false, CullMode.Back)]
    [InlineData(ShadowCastingMode.TwoSided, "lit", true, true, CullMode.Off)]
    [InlineData(ShadowCastingMode.On, "clear", false, true, CullMode.Back)]
    [InlineData(ShadowCastingMode.TwoSided, "unlit", false, true, CullMode.Off)]
    [InlineData(ShadowCastingMode.On, "none", false, true, CullMode.Back)]
    public void A_renderer_casts_and_shows_as_its_mode_says(ShadowCastingMode mode, string material, bool casts, bool drawn, CullMode cull)
    {
        using var host = TestScenes.HostWith(_ => { });
        Material? m = material switch
        {
            "lit" => Material.Lit(Color.White),
            "clear" => Material.Lit(new Color(1, 1, 1, 0.5f)),
            "unlit" => new Material(Shader.Find(Shader.UnlitName)!),
            _ => null,
        };
        // Half alpha comes with _Surface set to 1 here; together they make up the "clear" case,
        // which shows in the view but casts nothing.
        if (material == "clear") m!.SetFloat("_Surface", 1f);
        Assert.Equal(casts, ShadowCasting.Casts(mode, m));
        Assert.Equal(drawn, ShadowCasting.DrawnInView(mode));
        // The culling query is given a material in every row, so a lit one stands in where the
        // renderer has none.
        Assert.Equal(cull, ShadowCasting.Cull(mode, m ?? Material.Lit(Color.White)));
    }

    [Fact]
    public void A_caster_pass_stays_out_of_the_view_passes_and_sets_the_shadow_culling()
    {
        Assert.True(ShaderLibrary.TryParse(CuttingShader, "", out var s, out string error), error);
        // The text has two #pass blocks, but ShadowCaster is kept apart in ShadowCasterPass.
        // Counted among the view passes, it would be drawn into the picture as well.
        Assert.Equal(1, s!.PassCount);
        Assert.Equal(CullMode.Front, s.Passes[0].Cull);
        Assert.NotNull(s.ShadowCasterPass);
        Assert.Contains("discard", s.ShadowCasterPass!.FragmentSource);
        Assert.Equal(CullMode.Off, ShadowCasting.Cull(ShadowCastingMode.On, new Material(s)));

        // The window host's dissolve casts what is left of the figure.
        string path = HostShader("Dissolve.shader");
        Assert.True(ShaderLibrary.TryParse(File.ReadAllText(path), path, out var dissolve, out error), error);
        Assert.Equal(Shader.DissolveName, dissolve!.Name);
        Assert.Equal(1, dissolve.PassCount);
        Assert.Contains("_DissolveAmount", dissolve.ShadowCasterPass!.FragmentSource);
        Assert.Contains("discard", dissolve.ShadowCasterPass.FragmentSource);
    }

    [Fact]
    public void A_cut_shape_is_stamped_anew_when_its_material_or_overrides_change_and_a_plain_one_only_with_its_mesh()
    {
        using var host = TestScenes.HostWith(_ => { });
        Assert.True(ShaderLibrary.TryParse(CuttingShader, "", out var s, out _));
        var cut = new SceneObject("Figure").AddComponent<MeshRenderer>().Set(Mesh.Box(), new Material(s!));
        var plain = new SceneObject("Chair").AddComponent<MeshRenderer>().Set(Mesh.Box(), Material.Lit(Color.White));

        // The second argument is the number the stamp takes for the mesh's state. Passing 1
        // throughout holds that part still, so a different stamp must come from something else.
        int cutBefore = ShadowCasting.ShapeStamp(cut, 1), plainBefore = ShadowCasting.ShapeStamp(plain, 1);
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Cut", 1f);
        cut.SetPropertyBlock(block);
        plain.SetPropertyBlock(block);
        Assert.NotEqual(cutBefore, ShadowCasting.ShapeStamp(cut, 1));
        Assert.Equal(plainBefore, ShadowCasting.ShapeStamp(plain, 1));

        int overridden = ShadowCasting.ShapeStamp(cut, 1);
        // The block still overrides _Cut with 1, yet changing the material's own value to 0.7
        // gives a new stamp: the material counts even where an override covers it.
        cut.SharedMaterial!.SetFloat("_Cut", 0.7f);
        Assert.NotEqual(overridden, ShadowCasting.ShapeStamp(cut, 1));

        // Going from 1 to 2 is the only difference here, and it is enough for the plain caster,
        // which ignored the property block above.
        Assert.NotEqual(plainBefore, ShadowCasting.ShapeStamp(plain, 2));
        plain.ShadowCastingMode = ShadowCastingMode.TwoSided;
        Assert.NotEqual(plainBefore, ShadowCasting.ShapeStamp(plain, 1));
    }

    // The window host's copy in the source tree: the tests build without it.
    private static string HostShader(string file)
    {
        // Climbs from the test's output folder towards the root and takes the first folder that
        // holds the file below it. Parent is null at the root, which ends the loop and leads to
        // the exception, so the test needs the source tree above its binaries.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, "src", "Lantern.Raylib", "Shaders", file);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException(file + " not found above the test folder");
    }
}
