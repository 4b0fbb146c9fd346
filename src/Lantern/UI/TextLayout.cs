/*
 * Lays a string out inside a rectangle, filling a TextInfo with one entry per character and one
 * quad per visible glyph. Build has RichText.Parse fill Chars, then BreakLines cuts them into
 * Lines with widths and sizes measured by EndLine. It next finds how many lines fit, since the
 * block's height decides where the first line starts, and only then places the glyphs. The working
 * lists are static and refilled by each Build, so one layout must finish before another begins.
 */
using System.Numerics;

namespace Lantern;

/// <summary>Nine ways to place text (or children) inside a rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum FontStyle { Normal, Bold, Italic, BoldItalic }

/// <summary>What happens to lines that do not fit the rectangle's height.</summary>
public enum TextOverflow { Overflow, Truncate }

/// <summary>Everything that shapes a text's layout apart from the string and the rectangle.</summary>
public struct TextSettings
{
    public Font Font;
    public float FontSize;
    public FontStyle Style;
    public TextAnchor Alignment;
    public bool RichText;
    public bool WordWrap;
    public TextOverflow Overflow;
    public float LineSpacing;
}

/// <summary>Breaks styled characters into lines and places a quad per visible glyph. One thread, shared buffers.</summary>
internal static class TextLayout
{
    /// <summary>How far italic glyphs lean: horizontal shift per unit of height above the baseline.</summary>
    public const float ItalicShear = 0.2f;

    private struct Line
    {
        public int Start, End;        // characters [Start, End), the break character excluded
        public float Width;           // without trailing blanks
        /// <summary>
        /// Largest character size on the line; it sets both the line's height and the depth of its
        /// baseline.
        /// </summary>
        public float MaxSize;
    }

    private static readonly List<StyledChar> Chars = new(256);
    private static readonly List<Color> ColorStack = new(4);
    private static readonly List<float> SizeStack = new(4);
    private static readonly List<Line> Lines = new(16);

    public static void Build(string text, in TextSettings s, Rect rect, TextInfo info)
    {
        info.Reset();
        bool bold = s.Style is FontStyle.Bold or FontStyle.BoldItalic;
        bool italic = s.Style is FontStyle.Italic or FontStyle.BoldItalic;
        RichText.Parse(text ?? "", s.RichText, s.FontSize, bold, italic, Chars, ColorStack, SizeStack);
        var m = (s.Font ?? Font.Default).Metrics;
        BreakLines(m, s, rect.Width);

        // Zero, negative and NaN spacing all count as 1.
        float spacing = s.LineSpacing > 0 ? s.LineSpacing : 1f;
        int shown = Lines.Count;
        float block = 0;
        for (int l = 0; l < Lines.Count; l++)
        {
            float h = Lines[l].MaxSize * m.LineHeight * spacing;
            if (s.Overflow == TextOverflow.Truncate && block + h > rect.Height + 0.01f * Lines[l].MaxSize) { shown = l; break; }
            block += h;
        }
        float blockWidth = 0;
        for (int l = 0; l < shown; l++) blockWidth = MathF.Max(blockWidth, Lines[l].Width);
        info.BlockSize = new Vector2(blockWidth, block);
        info.LineCount = shown;

        // Relies on TextAnchor listing its values row by row, three to a row: MiddleRight is 5,
        // giving row 1 and column 2.
        int row = (int)s.Alignment / 3, col = (int)s.Alignment % 3;
        float top = row switch
        {
            0 => rect.YMax,
            1 => rect.Y + rect.Height * 0.5f + block * 0.5f,
            _ => rect.Y + block,
        };

        float lineTop = top;
        // Index of the next character to record. It moves in step with the entries added to info,
        // so entry n there describes Chars[n], including break characters and hidden lines.
        int ci = 0;
        for (int l = 0; l < Lines.Count; l++)
        {
            var line = Lines[l];
            bool visibleLine = l < shown;
            // Must be the same formula as in the fitting loop above, or the lines drift from the
            // block height used for alignment.
            float lh = line.MaxSize * m.LineHeight * spacing;
            float baseline = lineTop - line.MaxSize * m.Ascent;
            float x = col switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - line.Width) * 0.5f,
                _ => rect.XMax - line.Width,
            };
            // Characters before this line's start are the break characters of the previous lines.
            for (; ci < line.Start; ci++) AddInvisible(info, Chars[ci], l - 1, new Vector2(x, baseline));
            for (int i = line.Start; i < line.End; i++, ci++)
            {
                var sc = Chars[i];
                var g = m.GetGlyph(sc.Codepoint, sc.Bold);
                // The reference points into info's array, which a later Add may replace by a
                // larger one, so it is used only within this pass. The entry starts zeroed.
                ref var c = ref info.Add();
                c.Codepoint = sc.Codepoint;
                c.LineNumber = l;
                c.FontSize = sc.Size;
                c.Bold = sc.Bold; c.Italic = sc.Italic;
                c.HasColor = sc.HasColor; c.Color = sc.Color;
                c.Origin = new Vector2(x, baseline);
                c.Advance = g.Advance * sc.Size;
                c.MaterialIndex = sc.Bold ? TextInfo.BoldMesh : TextInfo.RegularMesh;
                c.IsVisible = visibleLine && g.Visible;
                if (c.IsVisible)
                {
                    float x0 = x + g.Left * sc.Size, y0 = baseline + g.Bottom * sc.Size;
                    float x1 = x0 + g.Width * sc.Size, y1 = y0 + g.Height * sc.Size;
                    float shear0 = 0, shear1 = 0;
                    // The shift grows with distance from the baseline, and is negative below it: a
                    // glyph from -2 to 10 has its bottom edge moved by -0.4 and its top edge by 2.
                    if (sc.Italic) { shear0 = (y0 - baseline) * ItalicShear; shear1 = (y1 - baseline) * ItalicShear; }
                    c.VertexIndex = info.MeshInfo[c.MaterialIndex].AddQuad(
                        new Vector3(x0 + shear0, y0, 0), new Vector3(x0 + shear1, y1, 0),
                        new Vector3(x1 + shear1, y1, 0), new Vector3(x1 + shear0, y0, 0));
                }
                x += c.Advance;
            }
            // Hidden lines take no height, so their characters share the position just below the
            // last shown line.
            if (visibleLine) lineTop -= lh;
        }
        for (; ci < Chars.Count; ci++) AddInvisible(info, Chars[ci], Math.Max(0, Lines.Count - 1), Vector2.Zero);
    }

    /// <summary>
    /// Records a character without a quad, such as the newline or space a line was broken at.
    /// IsVisible, Advance and VertexIndex keep the zero values that Add gives them.
    /// </summary>
    private static void AddInvisible(TextInfo info, in StyledChar sc, int line, Vector2 origin)
    {
        ref var c = ref info.Add();
        c.Codepoint = sc.Codepoint; c.LineNumber = Math.Max(0, line); c.FontSize = sc.Size;
        c.Bold = sc.Bold; c.Italic = sc.Italic; c.HasColor = sc.HasColor; c.Color = sc.Color;
        c.MaterialIndex = sc.Bold ? TextInfo.BoldMesh : TextInfo.RegularMesh;
        c.Origin = origin;
    }

    private static bool IsBreakable(int cp) => cp == ' ' || cp == '\t';

    /// <summary>
    /// Fills Lines greedily from Chars. A newline ends a line, and with wrapping on, so does a
    /// character that would pass the width: the break goes at the last blank, or right before that
    /// character if the line has none.
    /// </summary>
    private static void BreakLines(IFontMetrics m, in TextSettings s, float width)
    {
        Lines.Clear();
        bool wrap = s.WordWrap && width > 0;
        int start = 0;
        float pen = 0;
        int lastSpace = -1;
        for (int i = 0; i < Chars.Count; i++)
        {
            var sc = Chars[i];
            if (sc.Codepoint == '\n')
            {
                EndLine(m, start, i, sc.Size);
                start = i + 1; pen = 0; lastSpace = -1;
                continue;
            }
            float adv = m.GetGlyph(sc.Codepoint, sc.Bold).Advance * sc.Size;
            // Requiring i > start leaves at least one character on a line, however narrow the
            // rectangle. Blanks never force a break; they may hang past the edge, as EndLine
            // leaves trailing ones out of the width.
            if (wrap && i > start && !IsBreakable(sc.Codepoint) && pen + adv > width + 1e-3f)
            {
                if (lastSpace >= start)
                {
                    // The blank itself belongs to neither line. With a width of 50 and advances of
                    // 10, "abc defg" overflows at e: the first line is [0, 3) and the next starts
                    // at d, index 4.
                    EndLine(m, start, lastSpace, sc.Size);
                    start = lastSpace + 1;
                }
                else
                {
                    EndLine(m, start, i, sc.Size);
                    start = i;
                }
                pen = 0; lastSpace = -1;
                // Characters already passed since the break now open the new line, so their
                // advances are counted again; in that example pen becomes 10 for d before e is
                // added.
                for (int k = start; k < i; k++) pen += m.GetGlyph(Chars[k].Codepoint, Chars[k].Bold).Advance * Chars[k].Size;
            }
            if (IsBreakable(sc.Codepoint)) lastSpace = i;
            pen += adv;
        }
        // Runs even with nothing left, so an empty text has one line and a text ending in a
        // newline gets an empty last one.
        EndLine(m, start, Chars.Count, s.FontSize);
    }

    private static void EndLine(IFontMetrics m, int start, int end, float fallbackSize)
    {
        float width = 0, trailing = 0, maxSize = 0;
        for (int k = start; k < end; k++)
        {
            var sc = Chars[k];
            float adv = m.GetGlyph(sc.Codepoint, sc.Bold).Advance * sc.Size;
            // Blanks are held back until a non-blank follows. With advances of 10, "a b " measures
            // 30: the inner blank counts, the last does not.
            if (IsBreakable(sc.Codepoint)) trailing += adv;
            else { width += trailing + adv; trailing = 0; }
            maxSize = MathF.Max(maxSize, sc.Size);
        }
        // A line that is empty, or whose characters all have size 0, takes the fallback size so
        // that it still has height.
        Lines.Add(new Line { Start = start, End = end, Width = width, MaxSize = maxSize > 0 ? maxSize : fallbackSize });
    }
}
