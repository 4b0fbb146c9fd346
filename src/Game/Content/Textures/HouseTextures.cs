using Lantern;

namespace HollowHours.Content;

/// <summary>
/// The house's surfaces drawn in code: each function makes the same image for the same arguments. The images
/// are light greys and pale tones that a material's colour tints; stains are dark with transparency.
/// </summary>
public static class HouseTextures
{
    /// <summary>Floorboards: <paramref name="boards"/> boards along x with grain, a darker seam and staggered butt joints.</summary>
    public static Texture2D Wood(int size = 128, int boards = 4, int seed = 11)
    {
        var t = new Texture2D(size, size, mipChain: true) { Name = "Wood", WrapMode = TextureWrapMode.Repeat, FilterMode = FilterMode.Trilinear };
        int boardHeight = size / boards;
        for (int y = 0; y < size; y++)
        {
            int board = y / boardHeight;
            int inBoard = y % boardHeight;
            int joint = (int)(Hash(board, seed) * size);
            float tone = 0.78f + (Hash(board * 7 + 3, seed) - 0.5f) * 0.22f;
            for (int x = 0; x < size; x++)
            {
                float grain = Noise.Perlin(x * 0.05f + seed, (y + board * 13) * 0.55f);
                float knots = Noise.Perlin(x * 0.21f + board * 5.3f, y * 0.21f + seed);
                float v = tone + (grain - 0.5f) * 0.28f - MathF.Max(0f, knots - 0.72f) * 0.9f;
                if (inBoard == 0 || Math.Abs(x - joint) < 1) v *= 0.55f;
                t.SetPixel(x, y, Grey(v));
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>Square tiles with grout lines and a slight difference between tiles.</summary>
    public static Texture2D Tiles(int size = 128, int tilesAcross = 4, int seed = 5)
    {
        var t = new Texture2D(size, size, mipChain: true) { Name = "Tiles", WrapMode = TextureWrapMode.Repeat, FilterMode = FilterMode.Trilinear };
        int cell = size / tilesAcross;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int cx = x / cell, cy = y / cell;
                bool grout = x % cell < 2 || y % cell < 2;
                float tone = 0.9f + (Hash(cx + cy * 31, seed) - 0.5f) * 0.1f;
                float dirt = Noise.Perlin(x * 0.09f + seed, y * 0.09f);
                float v = grout ? 0.45f + dirt * 0.1f : tone - dirt * 0.08f;
                t.SetPixel(x, y, Grey(v));
            }
        t.Apply();
        return t;
    }

    /// <summary>Old wallpaper: soft vertical stripes with a small repeated diamond between them, faded unevenly.</summary>
    public static Texture2D Wallpaper(int size = 128, int stripes = 4, int seed = 17)
    {
        var t = new Texture2D(size, size, mipChain: true) { Name = "Wallpaper", WrapMode = TextureWrapMode.Repeat, FilterMode = FilterMode.Trilinear };
        int period = size / stripes;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int px = x % period;
                float stripe = px < period / 6 ? 0.82f : 1f;
                // A diamond in the middle of each stripe band, repeated every period vertically.
                float dx = MathF.Abs(px - period * 0.58f) / (period * 0.2f);
                float dy = MathF.Abs(y % period - period * 0.5f) / (period * 0.3f);
                float motif = dx + dy < 1f && dx + dy > 0.6f ? 0.86f : 1f;
                float fade = 0.92f + (Noise.Perlin(x * 0.03f + seed, y * 0.03f) - 0.5f) * 0.16f;
                t.SetPixel(x, y, Grey(stripe * motif * fade));
            }
        t.Apply();
        return t;
    }

    /// <summary>Carpet pile: fine fibre noise over a softer mottling.</summary>
    public static Texture2D Carpet(int size = 64, int seed = 23)
    {
        var t = new Texture2D(size, size, mipChain: true) { Name = "Carpet", WrapMode = TextureWrapMode.Repeat, FilterMode = FilterMode.Trilinear };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float fibre = Hash(x + y * size, seed);
                float mottle = Noise.Perlin(x * 0.15f + seed, y * 0.15f - seed);
                t.SetPixel(x, y, Grey(0.8f + (fibre - 0.5f) * 0.16f + (mottle - 0.5f) * 0.2f));
            }
        t.Apply();
        return t;
    }

    /// <summary>Woven cloth for the sofa and the bedding: a fine crossing weave.</summary>
    public static Texture2D Fabric(int size = 64, int seed = 29)
    {
        var t = new Texture2D(size, size, mipChain: true) { Name = "Fabric", WrapMode = TextureWrapMode.Repeat, FilterMode = FilterMode.Trilinear };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                bool over = ((x >> 1) + (y >> 1)) % 2 == 0;
                float v = (over ? 0.92f : 0.8f) + (Noise.Perlin(x * 0.2f + seed, y * 0.2f) - 0.5f) * 0.12f;
                t.SetPixel(x, y, Grey(v));
            }
        t.Apply();
        return t;
    }

    /// <summary>Plaster for the ceilings: pale with faint speckle.</summary>
    public static Texture2D Plaster(int size = 64, int seed = 31)
    {
        var t = new Texture2D(size, size, mipChain: true) { Name = "Plaster", WrapMode = TextureWrapMode.Repeat, FilterMode = FilterMode.Trilinear };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float n = Noise.Perlin(x * 0.3f + seed, y * 0.3f - seed);
                t.SetPixel(x, y, Grey(0.9f + (n - 0.5f) * 0.12f - (Hash(x * 3 + y * 977, seed) > 0.97f ? 0.15f : 0f)));
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// A damp stain: a dark blotch, ragged at its edge with a darker tide line, transparent outside; drawn as a
    /// decal over walls, floors and ceilings.
    /// </summary>
    public static Texture2D Stain(int size = 64, int seed = 41)
    {
        var t = new Texture2D(size, size) { Name = "Stain", WrapMode = TextureWrapMode.Clamp };
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x - c) / c, dy = (y - c) / c;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float edge = 0.62f + (Noise.Perlin(x * 0.12f + seed, y * 0.12f - seed) - 0.5f) * 0.55f;
                float inside = MathUtil.Clamp01((edge - r) * 6f);
                float tide = MathUtil.Clamp01(1f - MathF.Abs(edge - r - 0.04f) * 18f);
                float alpha = MathUtil.Clamp01(inside * 0.45f + tide * 0.35f);
                float v = 0.25f + Noise.Perlin(x * 0.25f, y * 0.25f + seed) * 0.15f;
                t.SetPixel(x, y, new Color(v * 1.05f, v, v * 0.8f, alpha));
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// The night outside a window: a dark blue sky paler toward a hazy moon in the upper right, with bare
    /// branches in silhouette that thin out upward.
    /// </summary>
    public static Texture2D NightSky(int size = 256, int seed = 71)
    {
        var t = new Texture2D(size, size) { Name = "Night Sky", WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)(size - 1), v = y / (float)(size - 1);
                float moon = MathF.Exp(-((u - 0.78f) * (u - 0.78f) + (v - 0.8f) * (v - 0.8f)) * 14f);
                var sky = new Color(0.035f + moon * 0.16f, 0.045f + moon * 0.18f, 0.1f + moon * 0.24f);
                // Ridges of the noise make thin forking lines; they crowd the bottom and the left.
                float ridge = MathF.Abs(Noise.Perlin(u * 4f + seed, v * 4f) * 2f - 1f);
                float twigs = MathF.Abs(Noise.Perlin(u * 11f - seed, v * 11f) * 2f - 1f);
                float reach = MathUtil.Clamp01(1.2f - v * 1.2f + (0.45f - u) * 0.8f);
                bool branch = ridge < 0.09f * reach || twigs < 0.035f * reach * reach || v < 0.06f + Noise.Perlin(u * 7f, seed) * 0.08f;
                t.SetPixel(x, y, branch ? new Color(0.01f, 0.01f, 0.015f) : sky);
            }
        t.Apply();
        return t;
    }

    /// <summary>The sky over the yard: deep blue, paler and hazier toward the bottom (the horizon), with faint stars.</summary>
    public static Texture2D StarSky(int size = 256, int seed = 83)
    {
        var t = new Texture2D(size, size) { Name = "Star Sky", WrapMode = TextureWrapMode.Repeat };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float v = y / (float)(size - 1);
                float haze = (1f - v) * (1f - v);
                var sky = new Color(0.02f + haze * 0.05f, 0.025f + haze * 0.06f, 0.06f + haze * 0.08f);
                float star = Hash(y * size + x, seed);
                if (star > 0.9975f)
                {
                    float b = 0.25f + (star - 0.9975f) * 200f;
                    sky = new Color(b, b, b * 1.05f);
                }
                t.SetPixel(x, y, sky);
            }
        t.Apply();
        return t;
    }

    internal static Color Grey(float v)
    {
        v = MathUtil.Clamp01(v);
        return new Color(v, v, v);
    }

    /// <summary>A repeatable pseudo-random number in 0..1 for an integer and a seed.</summary>
    internal static float Hash(int n, int seed)
    {
        unchecked
        {
            uint h = (uint)n * 374761393u + (uint)seed * 668265263u;
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }
}
