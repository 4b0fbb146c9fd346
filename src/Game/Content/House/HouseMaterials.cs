using Lantern;

namespace HollowHours.Content;

/// <summary>
/// The graybox house's surfaces, made once per run. Each floor kind is its own material, so the footstep
/// sets can pick the sound by the material under the player.
/// </summary>
public static class HouseMaterials
{
    private static Material? _wood, _tile, _carpet, _concrete, _wall, _ceiling, _trim, _ladder, _crate;

    /// <summary>Floorboards (the hall, the stairs).</summary>
    public static Material WoodFloor => _wood ??= Textured("Wood Floor", new Color(0.46f, 0.33f, 0.22f), Planks(64, 64, 11), 3f);
    /// <summary>Kitchen tiles.</summary>
    public static Material TileFloor => _tile ??= Textured("Tile Floor", new Color(0.78f, 0.78f, 0.74f), Tiles(64, 64), 4f);
    /// <summary>The living room's carpet.</summary>
    public static Material Carpet => _carpet ??= Textured("Carpet", new Color(0.42f, 0.16f, 0.16f), Speckle(64, 64, 23, 0.12f), 6f);
    /// <summary>Bare concrete: the stair room and the landing.</summary>
    public static Material Concrete => _concrete ??= Textured("Concrete", new Color(0.5f, 0.5f, 0.5f), Speckle(64, 64, 31, 0.08f), 3f);
    public static Material Wall => _wall ??= Material.Lit(new Color(0.72f, 0.70f, 0.64f));
    public static Material Ceiling => _ceiling ??= Material.Lit(new Color(0.85f, 0.85f, 0.82f));
    /// <summary>Door frames, steps' edges, the low beam.</summary>
    public static Material Trim => _trim ??= Material.Lit(new Color(0.3f, 0.22f, 0.16f));
    public static Material Ladder => _ladder ??= Material.Lit(new Color(0.55f, 0.4f, 0.2f));
    /// <summary>The pushable box.</summary>
    public static Material Crate => _crate ??= Textured("Crate", new Color(0.6f, 0.48f, 0.3f), Planks(32, 32, 5), 1f);

    [ResetStatics]
    private static void ResetStatics() => _wood = _tile = _carpet = _concrete = _wall = _ceiling = _trim = _ladder = _crate = null;

    private static Material Textured(string name, Color tint, Texture2D texture, float tiling)
    {
        texture.Name = name;
        var m = Material.Lit(tint);
        m.Name = name;
        m.MainTexture = texture;
        m.MainTextureScale = new System.Numerics.Vector2(tiling, tiling);
        return m;
    }

    // Light and dark boards with a seam between them.
    private static Texture2D Planks(int w, int h, int seed)
    {
        var t = new Texture2D(w, h);
        int boards = 4;
        for (int y = 0; y < h; y++)
        {
            int board = y * boards / h;
            bool seam = y % (h / boards) == 0;
            for (int x = 0; x < w; x++)
            {
                float grain = Noise.Perlin(x * 0.08f + board * 7.1f + seed, y * 0.6f);
                float v = seam ? 0.55f : 0.85f + (grain - 0.5f) * 0.3f + (board % 2) * 0.08f;
                t.SetPixel(x, y, new Color(v, v, v));
            }
        }
        t.Apply();
        return t;
    }

    private static Texture2D Tiles(int w, int h)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                bool grout = x % 32 < 2 || y % 32 < 2;
                float v = grout ? 0.55f : 1f;
                t.SetPixel(x, y, new Color(v, v, v));
            }
        t.Apply();
        return t;
    }

    private static Texture2D Speckle(int w, int h, int seed, float amount)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float n = Noise.Perlin(x * 0.4f + seed, y * 0.4f - seed);
                float v = 1f - amount + n * amount;
                t.SetPixel(x, y, new Color(v, v, v));
            }
        t.Apply();
        return t;
    }
}
