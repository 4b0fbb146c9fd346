namespace Lantern;

/// <summary>
/// Colour formats of a render texture: Default and ARGB32 hold 8 bits per channel on the desktop renderer;
/// ARGBHalf holds a 16-bit float per channel, for images that accumulate small steps over many frames.
/// </summary>
public enum RenderTextureFormat { Default, ARGB32, ARGBHalf }

/// <summary>
/// An image a camera or a blit draws into, then sampled like any texture. Lantern keeps only its
/// description; the window host allocates it on the GPU when it is first drawn into or sampled.
/// Code can also write its pixels (<see cref="GetPixelBuffer"/>, then <see cref="ApplyPixels"/>): the host
/// uploads them over the image before its next use, as a video player does with each new frame.
/// </summary>
public sealed class RenderTexture : Texture
{
    private int _width, _height, _depth;
    private byte[]? _pixels;

    /// <param name="depth">Depth-buffer bits: 0 (none), 16 or 24.</param>
    public RenderTexture(int width, int height, int depth = 24, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Render texture size {width}x{height} must be positive.");
        _width = width; _height = height; _depth = depth;
        Format = format;
        WrapMode = TextureWrapMode.Clamp;
    }

    public override int Width => _width;
    public override int Height => _height;
    public int Depth => _depth;
    public RenderTextureFormat Format { get; }
    /// <summary>Samples per pixel; 1 (no multisampling) is what the renderer makes.</summary>
    public int AntiAliasing { get; set; } = 1;
    /// <summary>True between <see cref="Create"/> (or first use) and <see cref="Release"/>.</summary>
    public bool IsCreated { get; private set; }

    /// <summary>Marks the texture for allocation; false when it was destroyed or the device cannot render into its format.</summary>
    public bool Create()
    {
        if (IsDestroyed) return false;
        if (Engine.Current?.TryService<GraphicsDevice>() is { } device && !device.SupportsRenderTextureFormat(Format)) return false;
        IsCreated = true;
        return true;
    }

    /// <summary>Frees the GPU image; it is made again (cleared) on the next use.</summary>
    public void Release()
    {
        if (!IsCreated) return;
        IsCreated = false;
        Version++;
    }

    /// <summary>Changes the size; the GPU image is made again.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        if (width == _width && height == _height) return;
        _width = width; _height = height;
        Version++;
    }

    /// <summary>
    /// RGBA bytes, bottom row first, width x height x 4, made once on first use and kept (a resize makes
    /// a new one). Written pixels reach the image after <see cref="ApplyPixels"/>.
    /// </summary>
    public Span<byte> GetPixelBuffer()
    {
        if (Format == RenderTextureFormat.ARGBHalf)
            throw new InvalidOperationException($"Render texture '{Name}' holds half floats; its pixels cannot be written as bytes.");
        int n = _width * _height * 4;
        if (_pixels is null || _pixels.Length != n) _pixels = new byte[n];
        return _pixels;
    }

    /// <summary>True once <see cref="GetPixelBuffer"/> has been asked for.</summary>
    public bool HasPixelBuffer => _pixels is not null && _pixels.Length == _width * _height * 4;

    /// <summary>The written pixels, for the host's upload; empty without a buffer.</summary>
    public ReadOnlySpan<byte> PixelData => HasPixelBuffer ? _pixels : ReadOnlySpan<byte>.Empty;

    /// <summary>Bumped by <see cref="ApplyPixels"/>; the host uploads when it moves.</summary>
    public int PixelsVersion { get; private set; }

    /// <summary>Hands the written pixels to the host, which uploads them over the image once before its next use.</summary>
    public void ApplyPixels()
    {
        if (HasPixelBuffer) PixelsVersion++;
    }

    internal void MarkUsed() { if (!IsDestroyed) IsCreated = true; }
}
