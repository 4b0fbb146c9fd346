using Lantern;

namespace Lantern.Tests.Rendering;

public class TextureTests
{
    [Fact]
    public void Pixels_set_read_back_and_reach_the_renderer_on_apply()
    {
        var t = new Texture2D(4, 2);
        int v = t.Version;
        t.SetPixel(3, 1, new Color(1, 0.5f, 0, 1));
        Assert.Equal(v, t.Version);
        t.Apply();
        Assert.True(t.Version > v);
        var c = t.GetPixel(3, 1);
        Assert.Equal(1f, c.R, 2); Assert.Equal(0.5f, c.G, 2); Assert.Equal(0f, c.B, 2);
        Assert.Equal(Color.Clear, t.GetPixel(0, 0));
        Assert.Equal(255, t.PixelData[(1 * 4 + 3) * 4]);   // row 1, column 3, red
    }

    [Theory]
    [InlineData(TextureWrapMode.Clamp, -1, 0)]
    [InlineData(TextureWrapMode.Clamp, 5, 3)]
    [InlineData(TextureWrapMode.Repeat, -1, 3)]
    [InlineData(TextureWrapMode.Repeat, 5, 1)]
    [InlineData(TextureWrapMode.Mirror, 4, 3)]
    [InlineData(TextureWrapMode.Mirror, -1, 0)]
    public void Reading_outside_the_image_follows_the_wrap_mode(TextureWrapMode wrap, int x, int expectedColumn)
    {
        var t = new Texture2D(4, 1) { WrapMode = wrap };
        for (int i = 0; i < 4; i++) t.SetPixel(i, 0, new Color(i / 4f, 0, 0));
        Assert.Equal(t.GetPixel(expectedColumn, 0), t.GetPixel(x, 0));
    }

    [Fact]
    public void Whole_images_are_checked_for_size()
    {
        var t = new Texture2D(2, 2);
        Assert.Throws<ArgumentException>(() => t.SetPixels(new Color[3]));
        t.SetPixels(new[] { Color.Red, Color.Green, Color.Blue, Color.White });
        Assert.Equal(Color.Blue, t.GetPixels()[2]);
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(0, 4));
    }

    [Fact]
    public void A_render_texture_is_made_again_when_resized_or_released()
    {
        var rt = new RenderTexture(64, 32);
        Assert.False(rt.IsCreated);
        Assert.True(rt.Create());
        int v = rt.Version;
        rt.Resize(64, 32);
        Assert.Equal(v, rt.Version);
        rt.Resize(128, 64);
        Assert.True(rt.Version > v);
        rt.Release();
        Assert.False(rt.IsCreated);
        EngineObject.Destroy(rt);
        Assert.False(rt.Create());
    }
}
