/*
 * Turns a string with inline style tags into one styled entry per code point, ready for TextLayout
 * to break into lines. Parse walks the text once; at a '<' it offers everything up to the next '>'
 * to TryTag, which either changes the running style and has the tag skipped, or refuses it and
 * leaves the '<' as an ordinary character. Bold and italic are counters, while colour and size are
 * stacks lent by the caller, so closing a nested tag brings back the enclosing style.
 */
using System.Globalization;

namespace Lantern;

/// <summary>A character with the style the rich-text tags gave it.</summary>
internal struct StyledChar
{
    public int Codepoint;
    /// <summary>
    /// Already resolved: the innermost size tag in force, or the base size, with percentages worked
    /// out.
    /// </summary>
    public float Size;
    public bool Bold, Italic, HasColor;
    /// <summary>
    /// Filled with white while HasColor is false, so check the flag before using it.
    /// </summary>
    public Color Color;
}

/// <summary>
/// Splits a text into styled characters. Tags: &lt;color=#RRGGBB&gt; or #RRGGBBAA (or a few colour names),
/// &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt; (or N%), each closed by its &lt;/tag&gt;. Anything else in angle brackets stays as text.
/// </summary>
internal static class RichText
{
    private struct State
    {
        /// <summary>
        /// Nesting depths, not flags: after b, b, /b the depth is 1 and the text is still bold. A
        /// style the caller switches on counts as one level, so a lone /b turns it off.
        /// </summary>
        public int Bold, Italic;
    }

    public static void Parse(string text, bool rich, float baseSize, bool bold, bool italic, List<StyledChar> into,
        List<Color> colorStack, List<float> sizeStack)
    {
        // The lists are reused between calls, and tags left open by the last text would otherwise
        // style this one.
        into.Clear(); colorStack.Clear(); sizeStack.Clear();
        var st = new State { Bold = bold ? 1 : 0, Italic = italic ? 1 : 0 };
        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (rich && ch == '<')
            {
                // A refused tag costs only its '<'. Scanning resumes at the next character, so a
                // valid tag that starts later but ends at the same '>' is still found.
                int close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), ref st, baseSize, colorStack, sizeStack))
                {
                    i = close + 1;
                    continue;
                }
            }
            int cp = ch;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                i++;
            }
            i++;
            // Dropped so that a CR LF pair gives a single line break.
            if (cp == '\r') continue;
            into.Add(new StyledChar
            {
                Codepoint = cp,
                Size = sizeStack.Count > 0 ? sizeStack[^1] : baseSize,
                Bold = st.Bold > 0,
                Italic = st.Italic > 0,
                HasColor = colorStack.Count > 0,
                Color = colorStack.Count > 0 ? colorStack[^1] : Color.White,
            });
        }
    }

    private static bool TryTag(ReadOnlySpan<char> tag, ref State st, float baseSize, List<Color> colors, List<float> sizes)
    {
        if (tag.SequenceEqual("b")) { st.Bold++; return true; }
        // A closing tag with nothing open is still swallowed, and the depth stays at 0.
        if (tag.SequenceEqual("/b")) { if (st.Bold > 0) st.Bold--; return true; }
        if (tag.SequenceEqual("i")) { st.Italic++; return true; }
        if (tag.SequenceEqual("/i")) { if (st.Italic > 0) st.Italic--; return true; }
        if (tag.SequenceEqual("/color")) { if (colors.Count > 0) colors.RemoveAt(colors.Count - 1); return true; }
        if (tag.SequenceEqual("/size")) { if (sizes.Count > 0) sizes.RemoveAt(sizes.Count - 1); return true; }
        if (tag.StartsWith("color="))
        {
            if (!TryParseColor(Unquote(tag[6..]), out var c)) return false;
            colors.Add(c);
            return true;
        }
        if (tag.StartsWith("size="))
        {
            var v = Unquote(tag[5..]);
            // A percentage applies to the size in force, not the base: with a base of 20, size=50%
            // gives 10 and a second one inside it gives 5.
            float current = sizes.Count > 0 ? sizes[^1] : baseSize;
            bool percent = v.EndsWith("%");
            if (percent) v = v[..^1];
            // The invariant culture keeps the decimal point a dot on every machine. Zero is
            // accepted; a refused value leaves the tag visible as text.
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float n) || !float.IsFinite(n) || n < 0) return false;
            sizes.Add(percent ? current * n / 100f : n);
            return true;
        }
        return false;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        // The length test keeps a lone quote character from being sliced with its end before its
        // start.
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) return v[1..^1];
        return v;
    }

    /// <summary>"#RRGGBB", "#RRGGBBAA" or one of a few colour names.</summary>
    internal static bool TryParseColor(ReadOnlySpan<char> v, out Color c)
    {
        c = Color.White;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint x)) return false;
            // Six digits carry no alpha, so they move up a byte and get an opaque one: FF8000
            // becomes FF8000FF.
            if (hex.Length == 6) x = (x << 8) | 0xFF;
            c = Color.FromBytes((byte)(x >> 24), (byte)(x >> 16), (byte)(x >> 8), (byte)x);
            return true;
        }
        // Names match exactly, in lower case.
        switch (v)
        {
            case "white": c = Color.White; return true;
            case "black": c = Color.Black; return true;
            case "red": c = Color.Red; return true;
            case "green": c = Color.Green; return true;
            case "blue": c = Color.Blue; return true;
            case "yellow": c = Color.Yellow; return true;
            case "orange": c = new Color(1f, 0.5f, 0f); return true;
            case "grey": case "gray": c = Color.Gray; return true;
            default: return false;
        }
    }
}
