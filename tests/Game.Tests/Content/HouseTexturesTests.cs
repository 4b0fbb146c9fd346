/*
 * Checks the generated house textures at small sizes: each one must depend on its seed alone and
 * show more than two colours. A second test reads a stain's alpha, clear at two opposite corners
 * and visible in the middle.
 */
using HollowHours.Content;
using Lantern;

namespace HollowHours.Tests;

public class HouseTexturesTests
{
    /// <summary>
    /// Each row wraps its generator so that only the seed varies, as some take an extra argument.
    /// </summary>
    public static TheoryData<string, Func<int, Texture2D>> Textures => new()
    {
        { "wood", seed => HouseTextures.Wood(32, 4, seed) },
        { "tiles", seed => HouseTextures.Tiles(32, 4, seed) },
        { "wallpaper", seed => HouseTextures.Wallpaper(32, 4, seed) },
        { "carpet", seed => HouseTextures.Carpet(32, seed) },
        { "fabric", seed => HouseTextures.Fabric(32, seed) },
        { "plaster", seed => HouseTextures.Plaster(32, seed) },
        { "stain", seed => HouseTextures.Stain(32, seed) },
        { "night sky", seed => HouseTextures.NightSky(32, seed) },
    };

    [Theory]
    [MemberData(nameof(Textures))]
    public void A_texture_is_the_same_for_the_same_seed_and_differs_for_another(string name, Func<int, Texture2D> make)
    {
        var a = make(7).PixelData.ToArray();
        Assert.Equal(a, make(7).PixelData.ToArray());
        // Seeds 7 and 8 must differ in at least one pixel, so a generator that ignores its seed
        // fails.
        Assert.NotEqual(a, make(8).PixelData.ToArray());
        Assert.True(a.Distinct().Count() > 2, $"{name} is a flat colour");
    }

    [Fact]
    public void A_stain_is_clear_at_its_corners_and_shows_in_its_middle()
    {
        var t = HouseTextures.Stain(64, 41);
        Assert.Equal(0f, t.GetPixel(0, 0).A);
        Assert.Equal(0f, t.GetPixel(63, 63).A);
        Assert.True(t.GetPixel(32, 32).A > 0.2f);
    }
}
