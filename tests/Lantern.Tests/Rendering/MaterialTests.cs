/*
 * Checks materials as sets of named values laid over a shader's defaults: reading and writing,
 * copying, the rules for transparency, and the property blocks that hold values on their own. The
 * colour has two names that lead to one value, in materials and in blocks alike. Blending, queue
 * and depth writes are worked out from what has been set, so several tests set values in a certain
 * order and then read the derived state.
 */
using System.Numerics;
using Lantern;
using Lantern.Tests.Core;

namespace Lantern.Tests.Rendering;

public class MaterialTests
{
    [Theory]
    [InlineData("_Color", "_BaseColor")]
    [InlineData("_BaseColor", "_Color")]
    [InlineData("_Color", "_Color")]
    public void The_colour_written_under_one_name_reads_back_under_the_other(string written, string read)
    {
        var m = Material.Lit(Color.White);
        var c = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        m.SetColor(written, c);
        Assert.Equal(c, m.GetColor(read));
        Assert.Equal(c, m.Color);
        // Both names share one entry. With two, a write under one name would leave an old colour
        // under the other.
        Assert.Equal(1, m.PropertyCount);
    }

    [Fact]
    public void Unset_properties_read_the_shaders_defaults_and_unknown_ones_are_absent()
    {
        var m = new Material(Shader.LitName);
        // A property counts as present when the shader declares it, even if it was never set. One
        // the shader does not know, such as _DissolveAmount, is present only after a write.
        Assert.True(m.HasProperty("_Surface"));
        Assert.True(m.HasProperty("_Color"));
        Assert.Equal(Color.White, m.Color);
        Assert.Equal(1f, m.GetFloat("_ZWrite"));
        Assert.Equal(Vector2.One, m.MainTextureScale);
        Assert.False(m.HasProperty("_DissolveAmount"));

        m.SetFloat("_DissolveAmount", 0.7f);
        Assert.True(m.HasProperty("_DissolveAmount"));
        Assert.Equal(0.7f, m.GetFloat("_DissolveAmount"));
    }

    [Fact]
    public void A_copy_takes_every_value_and_then_goes_its_own_way()
    {
        var tex = new Texture2D(2, 2);
        var original = Material.Lit(Color.Red);
        original.SetFloat("_DissolveAmount", 0.25f);
        original.MainTexture = tex;
        original.EnableKeyword("_ALPHAPREMULTIPLY_ON");
        original.SetOverrideTag("RenderType", "Transparent");
        original.RenderQueue = 3100;

        var copy = new Material(original);
        // The shader and the texture are shared by reference; the values, keywords, tags and queue
        // are carried over.
        Assert.Same(original.Shader, copy.Shader);
        Assert.Equal(Color.Red, copy.Color);
        Assert.Equal(0.25f, copy.GetFloat("_DissolveAmount"));
        Assert.Same(tex, copy.MainTexture);
        Assert.True(copy.IsKeywordEnabled("_ALPHAPREMULTIPLY_ON"));
        Assert.Equal("Transparent", copy.GetTag("RenderType"));
        Assert.Equal(3100, copy.RenderQueue);

        // The changes go both ways: two writes to the copy must not show in the original, and a
        // new property on the original must not appear in the copy.
        copy.Color = Color.Blue;
        copy.SetFloat("_DissolveAmount", 1f);
        original.SetFloat("_Other", 2f);
        Assert.Equal(Color.Red, original.Color);
        Assert.Equal(0.25f, original.GetFloat("_DissolveAmount"));
        Assert.False(copy.HasProperty("_Other"));
    }

    /// <summary>
    /// A queue of -1 means none is set, and it then follows the surface: 2000 when opaque, 3000
    /// when transparent. A queue that is set is kept as given, so surface 1 with queue 2000 blends
    /// but stays at 2000. Queue 2450 is not late enough to blend and still writes depth.
    /// </summary>
    [Theory]
    [InlineData(0f, -1, false, 2000, true)]
    [InlineData(1f, -1, true, 3000, false)]
    [InlineData(0f, 3000, true, 3000, false)]
    [InlineData(1f, 2000, true, 2000, false)]
    [InlineData(0f, 2450, false, 2450, true)]
    public void Surface_one_or_a_late_queue_makes_a_material_blend_without_depth_writes(float surface, int queue, bool transparent, int expectedQueue, bool zwrite)
    {
        var m = Material.Lit(Color.White);
        m.SetFloat("_Surface", surface);
        if (queue >= 0) m.RenderQueue = queue;
        Assert.Equal(transparent, m.IsTransparent);
        Assert.Equal(expectedQueue, m.RenderQueue);
        Assert.Equal(zwrite, m.ZWrite);
    }

    [Fact]
    public void The_transparent_switch_sequence_the_tasks_use_ends_transparent_and_keeps_the_values()
    {
        var m = Material.Lit(new Color(1, 1, 1, 0.5f));
        m.SetFloat("_Surface", 1); m.SetFloat("_Blend", 0);
        m.SetOverrideTag("RenderType", "Transparent");
        m.RenderQueue = 3000;
        m.SetFloat("_SrcBlend", 5); m.SetFloat("_DstBlend", 10); m.SetFloat("_ZWrite", 0);
        m.EnableKeyword("_SURFACE_TYPE_TRANSPARENT"); m.EnableKeyword("_ALPHAPREMULTIPLY_ON");
        Assert.True(m.IsTransparent);
        Assert.False(m.ZWrite);
        Assert.Equal(10f, m.GetFloat("_DstBlend"));
        // An explicit _ZWrite wins over the value that follows from transparency, so a blended
        // material can still write depth.
        m.SetFloat("_ZWrite", 1);
        Assert.True(m.ZWrite);
    }

    [Fact]
    public void An_unknown_shader_name_is_kept_and_warned_about_and_takes_the_lit_properties()
    {
        // The host is made before the material, so that the warning raised by the constructor ends
        // up in its LogLines.
        using var host = TestScenes.HostWith(_ => { });
        var m = new Material("Custom/Nowhere");
        Assert.Equal("Custom/Nowhere", m.ShaderName);
        Assert.True(m.Shader.IsMissing);
        Assert.True(m.HasProperty("_BaseColor"));   // it still takes the lit shader's properties
        Assert.Contains(host.LogLines, l => l.Level == LogLevel.Warning && l.Message.Contains("Custom/Nowhere"));
    }

    [Fact]
    public void Property_blocks_fold_the_colour_names_and_forget_on_clear()
    {
        var block = new MaterialPropertyBlock();
        block.SetColor("_BaseColor", Color.Green);
        // The second write goes to the same entry under its other name, so the count stays 1 and
        // the later colour wins.
        block.SetColor("_Color", Color.Red);
        Assert.Equal(1, block.Count);
        Assert.Equal(Color.Red, block.GetColor("_BaseColor"));
        Assert.True(block.HasColor("_Color"));
        // Presence is asked by type: a stored colour does not count as a float of the same name.
        Assert.False(block.HasFloat("_Color"));
        block.Clear();
        Assert.True(block.IsEmpty);
        // A block has no shader defaults to fall back on, so a missing colour reads as Clear,
        // where a lit material would give white.
        Assert.Equal(Color.Clear, block.GetColor("_Color"));
    }
}
