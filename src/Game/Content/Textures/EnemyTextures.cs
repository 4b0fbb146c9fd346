using Lantern;
using static HollowHours.Content.PropTextures;

namespace HollowHours.Content;

/// <summary>The enemies' own surfaces, drawn in code and tiled; the same pixels on every run for a seed.</summary>
public static class EnemyTextures
{
    /// <summary>Starved skin: pale and waxy, blotched grey-yellow, blue veins under it and darker pits.</summary>
    public static Texture2D SickSkin(int size = 128, int seed = 19)
    {
        var t = New("Sick Skin", size, repeat: true);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float blotch = Noise.Perlin(x * 0.05f + seed, y * 0.05f - seed);
                float fine = Noise.Perlin(x * 0.4f - seed, y * 0.4f + seed);
                float vein = Line(Ridge(x * 0.04f + seed, y * 0.04f - seed * 0.5f), 0.04f) + Line(Ridge(x * 0.1f - seed, y * 0.1f), 0.03f) * 0.5f;
                var c = new Color(0.86f + (fine - 0.5f) * 0.08f, 0.84f + (fine - 0.5f) * 0.08f, 0.78f);
                c = Color.Lerp(c, new Color(0.7f, 0.68f, 0.5f), MathUtil.Clamp01((blotch - 0.45f) * 2.5f));
                c = Color.Lerp(c, new Color(0.42f, 0.45f, 0.6f), MathUtil.Clamp01(vein) * 0.6f);
                if (HouseTextures.Hash(x + y * size, seed) > 0.985f) c *= 0.7f;
                t.SetPixel(x, y, c.WithAlpha(1f));
            }
        return Done(t);
    }

    /// <summary>Smoke: soft swirls of near black and dim grey, streaked upward.</summary>
    public static Texture2D Smoke(int size = 128, int seed = 29)
    {
        var t = New("Smoke", size, repeat: true);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float warp = Noise.Perlin(x * 0.03f + seed, y * 0.03f) * 6f;
                float swirl = Noise.Perlin(x * 0.08f + warp, y * 0.025f - seed);
                float v = 0.35f + 0.65f * MathUtil.Clamp01((swirl - 0.3f) * 1.8f);
                t.SetPixel(x, y, HouseTextures.Grey(v));
            }
        return Done(t);
    }
}
