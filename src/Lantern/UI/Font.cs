namespace Lantern;

/// <summary>The shape of one glyph at a font size of 1, y up from the baseline at the pen position.</summary>
public readonly record struct GlyphMetrics(float Advance, float Left, float Bottom, float Width, float Height, bool Visible);

/// <summary>Glyph shapes and line metrics of a font's faces, in units of the font size.</summary>
public interface IFontMetrics
{
    /// <summary>Height above the baseline of the tallest glyphs.</summary>
    float Ascent { get; }
    /// <summary>Depth below the baseline (positive).</summary>
    float Descent { get; }
    /// <summary>Distance between the baselines of two lines.</summary>
    float LineHeight { get; }
    GlyphMetrics GetGlyph(int codepoint, bool bold);
}

/// <summary>
/// Metrics where every glyph has the same shape, so layout is exact and known in tests:
/// advance 0.5, box 0.5 wide and 0.7 tall on the baseline, ascent 0.8, descent 0.2, lines 1 apart.
/// Bold glyphs advance 0.55.
/// </summary>
public sealed class FixedFontMetrics : IFontMetrics
{
    public static readonly FixedFontMetrics Instance = new();
    public float Ascent => 0.8f;
    public float Descent => 0.2f;
    public float LineHeight => 1f;

    public GlyphMetrics GetGlyph(int codepoint, bool bold)
    {
        float advance = bold ? 0.55f : 0.5f;
        return new GlyphMetrics(advance, 0f, 0f, advance, 0.7f, !IsBlank(codepoint));
    }

    internal static bool IsBlank(int cp) => cp <= 32 || cp == 0xA0 || (cp >= 0x2000 && cp <= 0x200B) || cp == 0x3000;
}

/// <summary>
/// A UI font. Layout reads its <see cref="Metrics"/>; a window host that loads the real typeface
/// swaps in that typeface's metrics, and every text lays itself out again.
/// </summary>
public sealed class Font : Asset
{
    private IFontMetrics _metrics;

    public Font(string name, IFontMetrics? metrics = null)
    {
        Name = name;
        _metrics = metrics ?? FixedFontMetrics.Instance;
    }

    public IFontMetrics Metrics
    {
        get => _metrics;
        set { _metrics = value ?? FixedFontMetrics.Instance; Version++; }
    }

    /// <summary>Bumped when the metrics change.</summary>
    public int Version { get; private set; }

    /// <summary>The engine's built-in font (a sans-serif covering Latin-1 and Latin Extended-A in the window host).</summary>
    public static Font Default { get; } = new("Default");
}
