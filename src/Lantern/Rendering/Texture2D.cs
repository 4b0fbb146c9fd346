namespace Lantern;

/// <summary>
/// An RGBA32 image made in code. Pixel (0, 0) is the bottom-left corner, as texture coordinates count.
/// Writes go to a CPU copy; <see cref="Apply"/> marks it for upload.
/// </summary>
public sealed class Texture2D : Texture
{
    private readonly int _width, _height;
    private readonly byte[] _pixels;

    public Texture2D(int width, int height, bool mipChain = false)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        _width = width; _height = height;
        MipChain = mipChain;
        _pixels = new byte[width * height * 4];
    }

    public override int Width => _width;
    public override int Height => _height;
    public bool MipChain { get; }

    /// <summary>Rows of RGBA bytes, bottom row first; hosts read this when they upload.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height) return;
        int i = (y * _width + x) * 4;
        _pixels[i] = ToByte(c.R); _pixels[i + 1] = ToByte(c.G); _pixels[i + 2] = ToByte(c.B); _pixels[i + 3] = ToByte(c.A);
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, _width - 1); y = Math.Clamp(y, 0, _height - 1);
        int i = (y * _width + x) * 4;
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>Fills every pixel with one colour.</summary>
    public void Fill(Color c)
    {
        for (int y = 0; y < _height; y++)
            for (int x = 0; x < _width; x++) SetPixel(x, y, c);
    }

    /// <summary>Marks the pixels written since the last upload as ready for the GPU.</summary>
    public void Apply() => Version++;

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>A 1x1 white texture, the default for images without a sprite.</summary>
    public static Texture2D White => _white ??= MakeWhite();
    private static Texture2D? _white;

    private static Texture2D MakeWhite()
    {
        var t = new Texture2D(1, 1) { Name = "White", Filter = TextureFilter.Point };
        t.SetPixel(0, 0, Color.White);
        t.Apply();
        return t;
    }
}
