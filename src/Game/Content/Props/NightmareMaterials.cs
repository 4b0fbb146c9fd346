using Lantern;

namespace HollowHours.Content;

/// <summary>
/// The nightmare's surfaces, made once per run: each space its own (cracked plaster in the hall, a child's faded
/// wallpaper in the baby room, flesh in the exit room), dark enough to stay oppressive and textured enough to read
/// under the torch, and a few glowing reds.
/// </summary>
public static class NightmareMaterials
{
    public static Material HallWall => Shared("Nightmare Hall Wall", () => WorldMapped(new Color(0.46f, 0.44f, 0.38f), PropTextures.CrackedPlaster(), 0.6f));
    public static Material HallCeiling => Shared("Nightmare Hall Ceiling", () => WorldMapped(new Color(0.3f, 0.27f, 0.26f), PropTextures.CrackedPlaster(seed: 5), 0.5f));
    public static Material HallFloor => Shared("Nightmare Hall Floor", () => WorldMapped(new Color(0.34f, 0.22f, 0.16f), HouseTextures.Wood(128, 4, 19), 0.9f));
    public static Material BabyWall => Shared("Nightmare Baby Wall", () => WorldMapped(new Color(0.52f, 0.38f, 0.44f), HouseTextures.Wallpaper(seed: 29), 1.1f));
    /// <summary>The house's wallpaper gone grey: the player's room in the nightmare.</summary>
    public static Material GreyWall => Shared("Nightmare Grey Wall", () => WorldMapped(new Color(0.36f, 0.36f, 0.38f), HouseTextures.Wallpaper(seed: 31), 1f));
    public static Material BabyFloor => Shared("Nightmare Baby Floor", () => WorldMapped(new Color(0.32f, 0.2f, 0.22f), HouseTextures.Carpet(seed: 33), 1.2f));
    public static Material Flesh => Shared("Nightmare Flesh", () =>
    {
        var m = WorldMapped(new Color(0.7f, 0.55f, 0.55f), PropTextures.Flesh(), 0.45f);
        m.SetFloat("_Smoothness", 0.6f);   // wet
        return m;
    });
    public static Material FleshFloor => Shared("Nightmare Flesh Floor", () => WorldMapped(new Color(0.42f, 0.3f, 0.3f), PropTextures.Flesh(seed: 7), 0.6f));
    /// <summary>Old dark-red painted wood: frames, doors, the furniture of the nightmare.</summary>
    public static Material Trim => Shared("Nightmare Trim", () => WorldMapped(new Color(0.34f, 0.12f, 0.11f), HouseTextures.Wood(64, 3, 23), 2f));
    /// <summary>Bleached, greyed wood: the cradle and the rocking horse.</summary>
    public static Material PaleWood => Shared("Nightmare Pale Wood", () => WorldMapped(new Color(0.55f, 0.5f, 0.46f), HouseTextures.Wood(64, 3, 27), 3f));
    /// <summary>A red that glows in the dark, lit by nothing: the accents.</summary>
    public static Material RedGlow => Shared("Nightmare Red Glow", () =>
    {
        var m = Material.Lit(new Color(0.2f, 0.02f, 0.02f));
        m.SetColor("_EmissionColor", new Color(0.85f, 0.06f, 0.04f));
        return m;
    });
    /// <summary>Red smears on the walls that glow faintly: a decal.</summary>
    public static Material GlowingSmear => Shared("Nightmare Glowing Smear", () =>
    {
        var m = Decal.LitMaterial("Nightmare Glowing Smear", PropTextures.InkSplash(seed: 61), new Color(0.5f, 0.05f, 0.05f));
        m.SetColor("_EmissionColor", new Color(0.5f, 0.02f, 0.02f));
        return m;
    });
    /// <summary>Pages of handwriting pinned up: a decal with a sheet's own opacity.</summary>
    public static Material Page => Shared("Nightmare Page", () => Decal.LitMaterial("Nightmare Page", PropTextures.Handwriting(), new Color(0.75f, 0.72f, 0.66f)));

    private static Material Shared(string name, Func<Material> make) => SharedMaterials.Get(name, make);
    private static Material WorldMapped(Color tint, Texture2D texture, float perMetre) => SharedMaterials.WorldMapped(tint, texture, perMetre);
}
