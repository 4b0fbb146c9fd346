using Lantern;

namespace HollowHours.Content;

/// <summary>
/// The graybox house's surfaces, made once per run. Each floor kind is its own material, so the footstep
/// sets can pick the sound by the material under the player.
/// </summary>
public static class HouseMaterials
{
    private static Material? _wood, _tile, _carpet, _concrete, _wall, _ceiling, _trim, _ladder, _crate, _roof, _render;

    /// <summary>Floorboards (the hall, the stairs).</summary>
    public static Material WoodFloor => _wood ??= WorldMapped("Wood Floor", new Color(0.5f, 0.36f, 0.24f), HouseTextures.Wood(), 1.5f);
    /// <summary>Kitchen tiles.</summary>
    public static Material TileFloor => _tile ??= WorldMapped("Tile Floor", new Color(0.8f, 0.8f, 0.76f), HouseTextures.Tiles(), 0.85f);
    /// <summary>The living room's carpet.</summary>
    public static Material Carpet => _carpet ??= WorldMapped("Carpet", new Color(0.45f, 0.17f, 0.17f), HouseTextures.Carpet(), 1f);
    /// <summary>Bare concrete: the stair room and the landing.</summary>
    public static Material Concrete => _concrete ??= WorldMapped("Concrete", new Color(0.5f, 0.5f, 0.5f), HouseTextures.Plaster(seed: 37), 0.7f);
    /// <summary>Faded striped wallpaper, one texel size on every wall piece.</summary>
    public static Material Wall => _wall ??= WorldMapped("Wallpaper", new Color(0.74f, 0.7f, 0.6f), HouseTextures.Wallpaper(), 1f);
    public static Material Ceiling => _ceiling ??= WorldMapped("Ceiling", new Color(0.86f, 0.86f, 0.83f), HouseTextures.Plaster(), 0.8f);
    /// <summary>Door frames, steps' edges, the low beam.</summary>
    public static Material Trim => _trim ??= WorldMapped("Trim", new Color(0.3f, 0.22f, 0.16f), HouseTextures.Wood(64, 2, 3), 1.5f);
    public static Material Ladder => _ladder ??= Material.Lit(new Color(0.55f, 0.4f, 0.2f));
    /// <summary>The pushable box.</summary>
    public static Material Crate => _crate ??= Textured("Crate", new Color(0.6f, 0.48f, 0.3f), HouseTextures.Wood(64, 4, 5), 1f);

    /// <summary>The flat roof's felt: seen only from the yard, against the sky, so drawn unlit and dark.</summary>
    public static Material Roof => _roof ??= Unlit("Roof", new Color(0.035f, 0.035f, 0.04f));
    /// <summary>The outside of the walls: pale render, faintly moonlit so the house reads against the night.</summary>
    public static Material Render => _render ??= Moonlit(WorldMapped("Render", new Color(0.62f, 0.6f, 0.56f), HouseTextures.Plaster(seed: 47), 0.5f), 0.035f);

    [ResetStatics]
    private static void ResetStatics() => _wood = _tile = _carpet = _concrete = _wall = _ceiling = _trim = _ladder = _crate = _roof = _render = null;

    private static Material Unlit(string name, Color c)
    {
        var m = Material.Unlit(c);
        m.Name = name;
        return m;
    }

    /// <summary>Adds the moon's faint blue to a surface outdoors: the yard has no light that reaches every corner.</summary>
    public static Material Moonlit(Material m, float strength)
    {
        m.SetColor("_EmissionColor", new Color(strength * 0.7f, strength * 0.8f, strength * 1.2f));
        return m;
    }

    /// <summary>A tinted texture mapped by world position, <paramref name="perMetre"/> repeats per metre, whatever the block's size.</summary>
    internal static Material WorldMapped(string name, Color tint, Texture2D texture, float perMetre)
    {
        var m = Textured(name, tint, texture, 1f);
        m.SetFloat("_WorldUV", perMetre);
        return m;
    }

    private static Material Textured(string name, Color tint, Texture2D texture, float tiling)
    {
        texture.Name = name;
        var m = Material.Lit(tint);
        m.Name = name;
        m.MainTexture = texture;
        m.MainTextureScale = new System.Numerics.Vector2(tiling, tiling);
        return m;
    }
}
