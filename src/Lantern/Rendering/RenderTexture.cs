namespace Lantern;

public enum RenderTextureFormat { Default, ARGB32 }

/// <summary>
/// An image a camera or a blit draws into, then sampled like any texture. Lantern keeps only its
/// description; the window host allocates it on the GPU when it is first drawn into or sampled.
/// </summary>
public sealed class RenderTexture : Texture
{
    private int _width, _height, _depth;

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

    /// <summary>Marks the texture for allocation; true unless it was destroyed.</summary>
    public bool Create()
    {
        if (IsDestroyed) return false;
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

    internal void MarkUsed() { if (!IsDestroyed) IsCreated = true; }
}
