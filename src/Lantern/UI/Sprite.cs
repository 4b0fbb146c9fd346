using System.Numerics;

namespace Lantern;

/// <summary>A region of a texture shown by UI images: a rectangle in texture pixels (origin bottom-left) and a pivot.</summary>
public sealed class Sprite : Asset
{
    public Texture2D Texture { get; }
    /// <summary>The region, in pixels of <see cref="Texture"/>, counted from its bottom-left corner.</summary>
    public Rect Rect { get; }
    /// <summary>Pivot as a fraction of <see cref="Rect"/> (0.5, 0.5 is the centre).</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit)
    {
        Texture = texture; Rect = rect; Pivot = pivot; PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>Makes a sprite over <paramref name="rect"/> of <paramref name="texture"/>.</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentException($"Sprite rectangle {rect} does not fit a {texture.Width}x{texture.Height} texture.", nameof(rect));
        return new Sprite(texture, rect, pivot, pixelsPerUnit) { Name = texture.Name };
    }

    /// <summary>A sprite over the whole texture with its pivot at the centre.</summary>
    public static Sprite Create(Texture2D texture) => Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    /// <summary>Texture coordinates of the region: (u0, v0) bottom-left to (u1, v1) top-right.</summary>
    public Vector4 Uv => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.XMax / Texture.Width, Rect.YMax / Texture.Height);
}
