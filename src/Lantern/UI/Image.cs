namespace Lantern;

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts. Horizontal: Left, Right. Vertical: Bottom, Top. Radial: Bottom, Right, Top, Left.</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1;
    public const int Bottom = 0, Top = 1;
    public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
}

/// <summary>A sprite (or a plain colour when there is none) stretched over its rectangle, optionally filled part way.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>See <see cref="Lantern.FillOrigin"/>.</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    /// <summary>How much of a filled image shows, 0..1.</summary>
    public float FillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f); }
    /// <summary>Keeps the sprite's proportions, centred inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>
    /// The part of <paramref name="rect"/> this image covers, before any fill: the whole rectangle, or with
    /// <see cref="PreserveAspect"/> the largest centred rectangle of the sprite's proportions.
    /// </summary>
    public Rect GetDrawRect(Rect rect)
    {
        if (!PreserveAspect || Sprite is null || Sprite.Rect.Height <= 0 || rect.Height <= 0) return rect;
        float spriteAspect = Sprite.Rect.Width / Sprite.Rect.Height;
        float rectAspect = rect.Width / rect.Height;
        if (spriteAspect > rectAspect)
        {
            float h = rect.Width / spriteAspect;
            return new Rect(rect.X, rect.Y + (rect.Height - h) * 0.5f, rect.Width, h);
        }
        float w = rect.Height * spriteAspect;
        return new Rect(rect.X + (rect.Width - w) * 0.5f, rect.Y, w, rect.Height);
    }

    /// <summary>
    /// For a horizontal or vertical fill: the shown part as fractions of the rectangle (x0, y0, x1, y1), y up.
    /// The whole (0, 0, 1, 1) for a simple image.
    /// </summary>
    public System.Numerics.Vector4 GetLinearFill()
    {
        if (Type != ImageType.Filled) return new(0, 0, 1, 1);
        float f = _fillAmount;
        return FillMethod switch
        {
            FillMethod.Horizontal => FillOrigin == Lantern.FillOrigin.Right ? new(1 - f, 0, 1, 1) : new(0, 0, f, 1),
            FillMethod.Vertical => FillOrigin == Lantern.FillOrigin.Top ? new(0, 1 - f, 1, 1) : new(0, 0, 1, f),
            _ => new(0, 0, 1, 1),
        };
    }

    /// <summary>
    /// For a radial fill: the shown part as a fan around the centre, written as points in fractions of the
    /// rectangle (y up). Point 0 is the centre; the rest run along the edge from the origin. Returns the count
    /// (0 when nothing shows). <paramref name="points"/> needs room for 7.
    /// </summary>
    public int GetRadialFill(Span<System.Numerics.Vector2> points)
    {
        float f = _fillAmount;
        if (f <= 0f) return 0;
        // Angles in degrees, counter-clockwise from +x; the origin names where the fill starts.
        float start = FillOrigin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
        float sweep = 360f * f * (FillClockwise ? -1f : 1f);
        points[0] = new(0.5f, 0.5f);
        int n = 1;
        points[n++] = EdgePoint(start);
        // Corners crossed on the way, then the end point.
        float dir = MathF.Sign(sweep);
        float corner = dir > 0 ? MathF.Floor((start - 45f) / 90f) * 90f + 45f + 90f : MathF.Ceiling((start - 45f) / 90f) * 90f + 45f - 90f;
        if (dir < 0 && MathF.Abs(corner - start) < 1e-4f) corner -= 90f;
        if (dir > 0 && MathF.Abs(corner - start) < 1e-4f) corner += 90f;
        float end = start + sweep;
        while (dir > 0 ? corner < end : corner > end)
        {
            points[n++] = EdgePoint(corner);
            corner += 90f * dir;
            if (n >= 6) break;
        }
        points[n++] = EdgePoint(end);
        return n;
    }

    private static System.Numerics.Vector2 EdgePoint(float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        float m = MathF.Max(MathF.Abs(c), MathF.Abs(s));
        return new(0.5f + 0.5f * c / m, 0.5f + 0.5f * s / m);
    }
}
