using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>
/// Surfaces of the props and of the nightmare, drawn in code: each function makes the same image for the same
/// arguments. Light greys are tinted by the material's colour; the flesh and the ink carry their own colour. The
/// lit shader takes no normal map, so relief (crazing, chips, cracks, veins) is painted in as light and dark.
/// </summary>
public static class PropTextures
{
    /// <summary>Glazed porcelain: near white with a faint cloudiness and fine crazing lines.</summary>
    public static Texture2D Porcelain(int size = 64, int seed = 3)
    {
        var t = New("Porcelain", size, repeat: true);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float cloud = Noise.Perlin(x * 0.06f + seed, y * 0.06f - seed);
                float craze = Ridge(x * 0.09f - seed, y * 0.09f + seed * 2f);
                float v = 0.93f + (cloud - 0.5f) * 0.07f - Line(craze, 0.025f) * 0.1f;
                t.SetPixel(x, y, HouseTextures.Grey(v));
            }
        return Done(t);
    }

    /// <summary>Old paint on metal: even paint with brush streaks, chipped through to dark metal in spots, and fine scratches.</summary>
    public static Texture2D PaintedMetal(int size = 64, int seed = 5)
    {
        var t = New("Painted Metal", size, repeat: true);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float streak = Noise.Perlin(x * 0.02f + seed, y * 0.4f);
                float chip = Noise.Perlin(x * 0.3f - seed, y * 0.3f + seed);
                float scratch = Line(Ridge(x * 0.05f + y * 0.11f + seed, y * 0.02f), 0.02f);
                float v = 0.88f + (streak - 0.5f) * 0.1f - scratch * 0.15f;
                if (chip > 0.8f) v = 0.55f + (chip - 0.8f) * 0.8f;     // the undercoat where the paint came off
                t.SetPixel(x, y, HouseTextures.Grey(v));
            }
        return Done(t);
    }

    /// <summary>
    /// A page of handwriting: pale paper, faint ruled lines, and rows of joined looping strokes in ink that
    /// break into words; <paramref name="lines"/> rows.
    /// </summary>
    public static Texture2D Handwriting(int size = 128, int lines = 9, int seed = 7)
    {
        var t = New("Handwriting", size, repeat: false);
        float pitch = size / (lines + 1f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float paper = 0.9f + (Noise.Perlin(x * 0.05f + seed, y * 0.05f) - 0.5f) * 0.08f;
                float row = (size - 1 - y) / pitch;           // rows from the top of the page
                int r = (int)MathF.Floor(row);
                float inRow = row - r;                        // 0 at a ruled line, growing down
                float ruled = inRow > 0.97f || inRow < 0.03f ? 0.06f : 0f;
                float ink = 0f;
                if (r >= 1 && r <= lines && x > size * 0.08f && x < size * (0.92f - HouseTextures.Hash(r, seed) * 0.35f))
                {
                    // The pen: a baseline wobble plus loops, joined within a word, lifted between words.
                    float s = x / (float)size * 38f + HouseTextures.Hash(r * 3, seed) * 10f;
                    float word = Noise.Perlin(s * 0.18f + r * 7f, seed);
                    if (word > 0.38f)
                    {
                        float loops = MathF.Sin(s * 3.1f + MathF.Sin(s * 1.3f + r) * 1.6f) * 0.24f;
                        float pen = 0.55f + loops + (Noise.Perlin(s * 0.7f, r + seed) - 0.5f) * 0.2f;
                        float d = MathF.Abs(inRow - pen);
                        ink = MathUtil.Clamp01(1f - d / 0.06f);
                    }
                }
                float v = paper - ruled;
                var paperColour = new Color(v, v * 0.97f, v * 0.88f);
                t.SetPixel(x, y, Color.Lerp(paperColour, new Color(0.08f, 0.08f, 0.16f), ink));
            }
        return Done(t);
    }

    /// <summary>Flesh for the nightmare's walls: moist red-pink mottling, dark veins that fork, and paler swellings.</summary>
    public static Texture2D Flesh(int size = 128, int seed = 13)
    {
        var t = New("Flesh", size, repeat: true);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float m = Noise.Perlin(x * 0.045f + seed, y * 0.045f - seed);
                float swell = Noise.Perlin(x * 0.11f - seed, y * 0.11f + seed);
                float vein = Line(Ridge(x * 0.035f + seed, y * 0.035f), 0.05f) + Line(Ridge(x * 0.09f - seed, y * 0.09f), 0.035f) * 0.6f;
                var c = new Color(0.62f + m * 0.25f, 0.22f + m * 0.12f, 0.22f + m * 0.08f);
                c = Color.Lerp(c, new Color(0.85f, 0.55f, 0.5f), MathF.Max(0f, swell - 0.62f) * 1.6f);
                c = Color.Lerp(c, new Color(0.22f, 0.03f, 0.08f), MathUtil.Clamp01(vein));
                t.SetPixel(x, y, c);
            }
        return Done(t);
    }

    /// <summary>Plaster that has cracked and gone damp: pale with blotches, dark forking cracks with a light lip.</summary>
    public static Texture2D CrackedPlaster(int size = 128, int seed = 17)
    {
        var t = New("Cracked Plaster", size, repeat: true);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float damp = Noise.Perlin(x * 0.03f + seed, y * 0.03f);
                float grain = HouseTextures.Hash(x + y * size, seed);
                float crackField = Ridge(x * 0.04f - seed, y * 0.04f + seed);
                float crack = Line(crackField, 0.018f) + Line(Ridge(x * 0.1f + seed, y * 0.1f), 0.012f) * 0.7f;
                float lip = Line(crackField - 0.045f, 0.02f) * 0.08f;
                float v = 0.82f + (grain - 0.5f) * 0.06f - MathF.Max(0f, damp - 0.55f) * 0.7f + lip - MathUtil.Clamp01(crack) * 0.65f;
                t.SetPixel(x, y, HouseTextures.Grey(v));
            }
        return Done(t);
    }

    /// <summary>A splash of ink: one ragged pool with smaller drops flung out around it, transparent between.</summary>
    public static Texture2D InkSplash(int size = 64, int seed = 23)
    {
        var t = New("Ink Splash", size, repeat: false);
        float c = (size - 1) * 0.5f;
        Span<Vector3> drops = stackalloc Vector3[7];
        for (int i = 0; i < drops.Length; i++)
        {
            float a = HouseTextures.Hash(i * 2, seed) * MathF.Tau, r = 0.55f + HouseTextures.Hash(i * 2 + 1, seed) * 0.35f;
            drops[i] = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0.04f + HouseTextures.Hash(i + 40, seed) * 0.07f);
        }
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x - c) / c, dy = (y - c) / c;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float angle = MathF.Atan2(dy, dx);
                float edge = 0.42f + (Noise.Perlin(MathF.Cos(angle) * 1.6f + seed, MathF.Sin(angle) * 1.6f) - 0.5f) * 0.4f
                           + MathF.Max(0f, MathF.Sin(angle * 5f + seed)) * 0.08f;
                float cover = MathUtil.Clamp01((edge - r) * 30f);
                foreach (var d in drops)
                    cover = MathF.Max(cover, MathUtil.Clamp01((d.Z - MathF.Sqrt((dx - d.X) * (dx - d.X) + (dy - d.Y) * (dy - d.Y))) * 40f));
                // Thicker ink in the middle, a darker rim where it dried first.
                float rim = MathUtil.Clamp01(1f - MathF.Abs(edge - r - 0.02f) * 25f);
                float v = 0.05f + Noise.Perlin(x * 0.2f, y * 0.2f + seed) * 0.04f - rim * 0.03f;
                t.SetPixel(x, y, new Color(v, v, v * 2.2f + 0.02f, cover * 0.95f));
            }
        return Done(t);
    }

    /// <summary>A dim room seen in a mirror: a dark blue-grey that is lighter toward the top, with a pale streak across the glass.</summary>
    public static Texture2D MirrorGlass(int size = 64, int seed = 29)
    {
        var t = New("Mirror Glass", size, repeat: false);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = x / (size - 1f), v = y / (size - 1f);
                float streak = MathF.Exp(-MathF.Pow((u + v * 0.6f - 0.75f) * 5f, 2f)) * 0.18f;
                float haze = (Noise.Perlin(u * 3f + seed, v * 3f) - 0.5f) * 0.05f;
                float k = 0.25f + v * 0.25f + streak + haze;
                t.SetPixel(x, y, new Color(k * 0.85f, k * 0.92f, k));
            }
        return Done(t);
    }

    // ---- pieces ----

    internal static Texture2D New(string name, int size, bool repeat) => new(size, size, mipChain: repeat)
    {
        Name = name,
        WrapMode = repeat ? TextureWrapMode.Repeat : TextureWrapMode.Clamp,
        FilterMode = repeat ? FilterMode.Trilinear : FilterMode.Bilinear,
    };

    internal static Texture2D Done(Texture2D t) { t.Apply(); return t; }

    /// <summary>Noise folded about its middle: 0 along thin winding lines, up to 1 between them.</summary>
    internal static float Ridge(float x, float y) => MathF.Abs(Noise.Perlin(x, y) * 2f - 1f);

    /// <summary>1 on the line where <paramref name="field"/> is 0, fading to 0 at <paramref name="width"/>.</summary>
    internal static float Line(float field, float width) => MathUtil.Clamp01(1f - MathF.Abs(field) / width);
}
