namespace Lantern;

/// <summary>
/// An RGBA32 image kept in memory. Row 0 is the bottom row, so uv (0, 0) samples the bottom-left pixel.
/// Pixel changes reach the screen after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    private readonly int _width, _height;
    private readonly byte[] _pixels;
    private static Texture2D? _white, _black;

    public Texture2D(int width, int height, bool mipChain = false)
    {
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} is outside 1..16384.");
        _width = width; _height = height;
        MipChain = mipChain;
        _pixels = new byte[width * height * 4];
    }

    public override int Width => _width;
    public override int Height => _height;
    /// <summary>Whether the renderer builds mipmaps for it.</summary>
    public bool MipChain { get; }

    /// <summary>Opaque white, 1x1; what unset samplers read.</summary>
    public static Texture2D White => _white ??= Solid("White", Color.White);
    public static Texture2D Black => _black ??= Solid("Black", Color.Black);

    private static Texture2D Solid(string name, Color c)
    {
        var t = new Texture2D(1, 1) { Name = name };
        t.SetPixel(0, 0, c);
        t.Apply();
        return t;
    }

    /// <summary>RGBA bytes, bottom row first; changes show after <see cref="Apply"/>.</summary>
    public Span<byte> RawPixels => _pixels;
    /// <summary>Read-only view for the renderer.</summary>
    public ReadOnlySpan<byte> PixelData => _pixels;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height) return;
        int i = (y * _width + x) * 4;
        _pixels[i] = ToByte(c.R); _pixels[i + 1] = ToByte(c.G); _pixels[i + 2] = ToByte(c.B); _pixels[i + 3] = ToByte(c.A);
    }

    /// <summary>The pixel at (x, y); outside the image the wrap mode picks the pixel.</summary>
    public Color GetPixel(int x, int y)
    {
        x = WrapIndex(x, _width); y = WrapIndex(y, _height);
        int i = (y * _width + x) * 4;
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>Sets every pixel, bottom row first; the array must hold width x height colours.</summary>
    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        if (colors.Length != _width * _height) throw new ArgumentException($"Expected {_width * _height} colours, got {colors.Length}.", nameof(colors));
        for (int p = 0; p < colors.Length; p++)
        {
            int i = p * 4;
            var c = colors[p];
            _pixels[i] = ToByte(c.R); _pixels[i + 1] = ToByte(c.G); _pixels[i + 2] = ToByte(c.B); _pixels[i + 3] = ToByte(c.A);
        }
    }

    public Color[] GetPixels()
    {
        var result = new Color[_width * _height];
        for (int p = 0; p < result.Length; p++)
        {
            int i = p * 4;
            result[p] = Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
        }
        return result;
    }

    /// <summary>Fills the image with one colour.</summary>
    public void Fill(Color c)
    {
        byte r = ToByte(c.R), g = ToByte(c.G), b = ToByte(c.B), a = ToByte(c.A);
        for (int i = 0; i < _pixels.Length; i += 4) { _pixels[i] = r; _pixels[i + 1] = g; _pixels[i + 2] = b; _pixels[i + 3] = a; }
    }

    /// <summary>Hands the pixels to the renderer (uploaded once before the next draw).</summary>
    public void Apply(bool updateMipmaps = true) => Version++;

    private int WrapIndex(int i, int size)
    {
        if ((uint)i < (uint)size) return i;
        switch (WrapMode)
        {
            case TextureWrapMode.Repeat: i %= size; return i < 0 ? i + size : i;
            case TextureWrapMode.Mirror:
                int period = size * 2;
                i %= period; if (i < 0) i += period;
                return i < size ? i : period - 1 - i;
            default: return Math.Clamp(i, 0, size - 1);
        }
    }

    internal static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
