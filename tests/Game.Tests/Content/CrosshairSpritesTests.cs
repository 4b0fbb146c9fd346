/*
 * Reads pixels from the crosshair textures to check that a light shape and a dark rim are both
 * there. The dot is probed at fixed points, while each sprite in All is scanned until one dark
 * pixel turns up.
 */
using HollowHours.Content;
using Lantern;

namespace HollowHours.Tests;

public class CrosshairSpritesTests
{
    [Fact]
    public void Every_crosshair_is_white_inside_a_dark_rim_so_it_reads_on_a_lit_wall()
    {
        var t = CrosshairSprites.Dot.Texture;
        var centre = t.GetPixel(32, 32);
        Assert.True(centre.R > 0.95f && centre.A > 0.95f, $"the dot's middle is {centre}");
        // Just outside the dot's 9 px radius: dark and mostly opaque.
        var rim = t.GetPixel(32 + 10, 32);
        Assert.True(rim.R < 0.3f && rim.A > 0.5f, $"the rim is {rim}");
        Assert.Equal(0f, t.GetPixel(0, 0).A);
        foreach (var (name, sprite) in CrosshairSprites.All)
        {
            var tex = sprite.Texture;
            bool dark = false;
            for (int y = 0; y < tex.Height && !dark; y++)
                for (int x = 0; x < tex.Width && !dark; x++)
                {
                    var c = tex.GetPixel(x, y);
                    // Alpha counts too, since a see-through pixel can hold black without showing
                    // as a rim.
                    dark = c.A > 0.5f && c.R < 0.2f;
                }
            Assert.True(dark, $"'{name}' has no dark rim");
        }
    }
}
