/*
 * Checks textures as images in memory and as things a renderer must keep up with. Texture2D is
 * written, read back and applied, with its Version showing when there is something new to take
 * over. RenderTexture adds creation, resizing and release, and a pixel buffer with a version of
 * its own that moves only when written pixels are applied.
 */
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
        // Writing a pixel leaves Version alone and Apply moves it, so many writes can be made
        // before the renderer sees one change.
        Assert.Equal(v, t.Version);
        t.Apply();
        Assert.True(t.Version > v);
        var c = t.GetPixel(3, 1);
        // Compared to two decimals because a channel is stored in a byte: a half comes back as
        // 127/255 or 128/255, not as exactly 0.5.
        Assert.Equal(1f, c.R, 2); Assert.Equal(0.5f, c.G, 2); Assert.Equal(0f, c.B, 2);
        Assert.Equal(Color.Clear, t.GetPixel(0, 0));
        Assert.Equal(255, t.PixelData[(1 * 4 + 3) * 4]);   // row 1, column 3, red
    }

    /// <summary>
    /// Mirror repeats the edge column before turning back: on four columns, x = 4 reads column 3,
    /// not 2, and x = -1 reads column 0.
    /// </summary>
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
        // The columns get reds of 0, 0.25, 0.5 and 0.75, all different, so reading the wrong
        // column cannot pass unnoticed.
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
        // Asking for the size it already has must not move the version, or a caller that resizes
        // each frame would cause needless rebuilding.
        rt.Resize(64, 32);
        Assert.Equal(v, rt.Version);
        rt.Resize(128, 64);
        Assert.True(rt.Version > v);
        rt.Release();
        Assert.False(rt.IsCreated);
        // Release can be followed by another Create, but Destroy is final: Create then answers
        // false instead of throwing.
        EngineObject.Destroy(rt);
        Assert.False(rt.Create());
    }

    [Fact]
    public void Pixels_written_into_a_render_texture_keep_their_buffer_and_reach_the_host_on_apply()
    {
        var rt = new RenderTexture(4, 2, depth: 0);
        Assert.Equal(0, rt.Depth);
        Assert.False(rt.HasPixelBuffer);
        int v = rt.PixelsVersion;
        rt.ApplyPixels();
        Assert.Equal(v, rt.PixelsVersion);   // nothing written, nothing to upload

        var pixels = rt.GetPixelBuffer();
        Assert.Equal(4 * 2 * 4, pixels.Length);
        pixels[0] = 200;
        rt.ApplyPixels();
        Assert.True(rt.PixelsVersion > v);
        Assert.Equal(200, rt.PixelData[0]);
        Assert.Equal(200, rt.GetPixelBuffer()[0]);   // the same buffer, not a new one

        // A new size drops the old buffer, and the next GetPixelBuffer makes one that fits, 8 * 8
        // * 4 = 256 bytes. Code that writes pixels has to fetch the buffer again after a resize.
        rt.Resize(8, 8);
        Assert.False(rt.HasPixelBuffer);
        Assert.Equal(8 * 8 * 4, rt.GetPixelBuffer().Length);
    }

    [Fact]
    public void A_render_texture_in_a_format_the_device_lacks_is_not_created()
    {
        using var host = new HeadlessHost();
        GraphicsDevice.Current.UnsupportedFormats.Add(RenderTextureFormat.ARGB32);
        Assert.False(new RenderTexture(16, 16, 0, RenderTextureFormat.ARGB32).Create());
        Assert.True(new RenderTexture(16, 16, 0, RenderTextureFormat.Default).Create());
    }
}
