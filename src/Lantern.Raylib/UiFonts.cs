using System.Buffers.Binary;
using Lantern;
using RL = Raylib_cs.Raylib;
using RlFont = Raylib_cs.Font;
using RlRectangle = Raylib_cs.Rectangle;

namespace Lantern.Raylib;

/// <summary>One loaded typeface: its atlas, a codepoint lookup and the glyph shapes in font-size units.</summary>
internal sealed unsafe class UiFontFace : IDisposable
{
    /// <summary>Pixel size the atlas is rendered at; texts are scaled from it (with mipmaps for small sizes).</summary>
    public const int BaseSize = 64;

    private readonly Dictionary<int, int> _index = new();
    private readonly int _fallback;
    private readonly float _ascentPx;
    private bool _owned;

    public RlFont Font { get; }
    public float Ascent { get; }
    public float Descent { get; }
    public float LineHeight { get; }

    private UiFontFace(RlFont font, float ascent, float descent, float lineGap, bool owned)
    {
        Font = font;
        _owned = owned;
        // The atlas was rendered so that ascent minus descent spans BaseSize pixels.
        float span = ascent - descent;
        Ascent = ascent / span;
        Descent = -descent / span;
        LineHeight = (span + lineGap) / span;
        _ascentPx = MathF.Floor(ascent * font.BaseSize / span);
        for (int i = 0; i < font.GlyphCount; i++) _index.TryAdd(font.Glyphs[i].Value, i);
        _fallback = _index.TryGetValue('?', out int q) ? q : 0;
    }

    /// <summary>Loads a TTF with <paramref name="codepoints"/>; null (and a warning) when it cannot.</summary>
    public static UiFontFace? Load(string path, int[] codepoints)
    {
        if (!File.Exists(path)) { Log.Warning($"UI font not found: {path}"); return null; }
        byte[] bytes = File.ReadAllBytes(path);
        if (!TryReadVerticalMetrics(bytes, out short ascent, out short descent, out short lineGap))
        {
            Log.Warning($"UI font has no horizontal header: {path}");
            return null;
        }
        var font = RL.LoadFontFromMemory(".ttf", bytes, BaseSize, codepoints, codepoints.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0) { Log.Warning($"UI font could not be loaded: {path}"); return null; }
        var tex = font.Texture;
        RL.GenTextureMipmaps(ref tex);
        font.Texture = tex;
        RL.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Trilinear);
        return new UiFontFace(font, ascent, descent, lineGap, owned: true);
    }

    /// <summary>The window library's built-in bitmap font, used when the TTF is missing.</summary>
    public static UiFontFace BuiltIn()
    {
        var font = RL.GetFontDefault();
        return new UiFontFace(font, 8, -2, 0, owned: false);
    }

    private int IndexOf(int codepoint) => _index.TryGetValue(codepoint, out int i) ? i : _fallback;

    public GlyphMetrics GetGlyph(int codepoint)
    {
        int i = IndexOf(codepoint);
        var g = Font.Glyphs[i];
        var rec = Font.Recs[i];
        float b = Font.BaseSize, pad = Font.GlyphPadding;
        float advance = (g.AdvanceX > 0 ? g.AdvanceX : rec.Width) / b;
        float top = (_ascentPx - (g.OffsetY - pad)) / b;
        float height = (rec.Height + 2 * pad) / b;
        return new GlyphMetrics(advance, (g.OffsetX - pad) / b, top - height, (rec.Width + 2 * pad) / b, height, !FixedFontMetrics.IsBlank(codepoint));
    }

    /// <summary>The glyph's place in the atlas in pixels, padding included (y down, as the atlas is stored).</summary>
    public RlRectangle AtlasRect(int codepoint)
    {
        int i = IndexOf(codepoint);
        var rec = Font.Recs[i];
        float pad = Font.GlyphPadding;
        return new RlRectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
    }

    /// <summary>Ascender, descender and line gap from the font's 'hhea' table (font units).</summary>
    internal static bool TryReadVerticalMetrics(ReadOnlySpan<byte> ttf, out short ascent, out short descent, out short lineGap)
    {
        ascent = descent = lineGap = 0;
        if (ttf.Length < 12) return false;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(ttf[4..]);
        for (int t = 0; t < tables; t++)
        {
            int rec = 12 + 16 * t;
            if (rec + 16 > ttf.Length) return false;
            if (!ttf.Slice(rec, 4).SequenceEqual("hhea"u8)) continue;
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(ttf[(rec + 8)..]);
            if (offset + 10 > ttf.Length) return false;
            ascent = BinaryPrimitives.ReadInt16BigEndian(ttf[(offset + 4)..]);
            descent = BinaryPrimitives.ReadInt16BigEndian(ttf[(offset + 6)..]);
            lineGap = BinaryPrimitives.ReadInt16BigEndian(ttf[(offset + 8)..]);
            return ascent - descent > 0;
        }
        return false;
    }

    public void Dispose()
    {
        if (_owned && RL.IsWindowReady()) RL.UnloadFont(Font);
        _owned = false;
    }
}

/// <summary>The metrics of the regular and bold faces, handed to Lantern's default font.</summary>
internal sealed class UiFontMetrics(UiFontFace regular, UiFontFace bold) : IFontMetrics
{
    public float Ascent => regular.Ascent;
    public float Descent => regular.Descent;
    public float LineHeight => regular.LineHeight;
    public GlyphMetrics GetGlyph(int codepoint, bool isBold) => (isBold ? bold : regular).GetGlyph(codepoint);
}

/// <summary>Which codepoints the UI fonts load: Latin-1, Latin Extended-A, common punctuation and the debug panel's symbols.</summary>
internal static class UiCodepoints
{
    public static int[] Build()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (int c = 0xA0; c <= 0x17F; c++) list.Add(c);
        list.AddRange(new[]
        {
            0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2030, 0x2039, 0x203A, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2248, 0x2550, 0x25B2, 0x25BC, 0x25CF, 0x2600, 0x26A0, 0x26AB, 0x2713, 0x2714, 0x2717,
        });
        return list.ToArray();
    }
}
