using Lantern;

namespace HollowHours.Content;

/// <summary>
/// The enemies' surfaces, made once per run. Each draws with the dissolve shader when it is loaded (so a fade can
/// eat the figure away), else lit; either way the figure's vertex colours show through a pale tint.
/// </summary>
public static class EnemyMaterials
{
    /// <summary>The shader every enemy figure draws with.</summary>
    public const string DissolveShaderName = "Lantern/Dissolve";
    /// <summary>The float the dissolve fade drives: 0 whole, 1 gone.</summary>
    public const string DissolveAmount = "_DissolveAmount";
    public const string DissolveEdgeColor = "_EdgeColor";

    /// <summary>Sallow skin over rags and dark cloth: the invader.</summary>
    public static Material InvaderCloth => Shared("Enemy Invader Cloth", () => Make(Color.White, HouseTextures.Fabric(seed: 91), 0.05f, new Color(1f, 0.35f, 0.1f)));
    public static Material InvaderSkin => Shared("Enemy Invader Skin", () => Make(Color.White, EnemyTextures.SickSkin(seed: 93), 0.35f, new Color(1f, 0.35f, 0.1f)));
    /// <summary>The invader's eyes: wet, with a faint glint of their own so they catch in the dark.</summary>
    public static Material InvaderEyes => Shared("Enemy Invader Eyes", () => Glow(Make(Color.White, null, 0.95f, new Color(1f, 0.35f, 0.1f)), new Color(0.09f, 0.07f, 0.03f)));
    /// <summary>The doll's cloth dress.</summary>
    public static Material FriendCloth => Shared("Enemy Friend Cloth", () => Make(Color.White, HouseTextures.Fabric(seed: 95), 0.05f, new Color(0.9f, 0.9f, 1f)));
    /// <summary>The doll's glazed porcelain face and hands, crazed with fine cracks.</summary>
    public static Material FriendPorcelain => Shared("Enemy Friend Porcelain", () => Make(Color.White, PropTextures.Porcelain(seed: 97), 0.8f, new Color(0.9f, 0.9f, 1f)));
    /// <summary>Black glossy buttons, thread and the like.</summary>
    public static Material Gloss => Shared("Enemy Gloss", () => Make(Color.White, null, 0.9f, new Color(1f, 1f, 1f)));
    /// <summary>The shadow: all but black, a dull smoke with a faint sheen.</summary>
    public static Material Shadow => Shared("Enemy Shadow", () => Make(new Color(0.06f, 0.06f, 0.07f), EnemyTextures.Smoke(seed: 99), 0.05f, new Color(0.25f, 0.3f, 0.6f)));
    public static Material JesterMotley => Shared("Enemy Jester Motley", () => Make(Color.White, HouseTextures.Fabric(seed: 43), 0.15f, new Color(0.9f, 0.15f, 0.2f)));
    public static Material JesterMask => Shared("Enemy Jester Mask", () => Make(Color.White, PropTextures.Porcelain(seed: 45), 0.7f, new Color(0.9f, 0.15f, 0.2f)));
    public static Material JesterBells => Shared("Enemy Jester Bells", () => Make(new Color(0.82f, 0.64f, 0.32f), PropTextures.PaintedMetal(seed: 9), 0.8f, new Color(0.9f, 0.15f, 0.2f)));

    /// <summary>Whether <paramref name="material"/> is one a dissolve fade can drive.</summary>
    public static bool CanDissolve(Material material) => material.ShaderName.Contains("Dissolve", StringComparison.Ordinal);

    private static Material Shared(string name, Func<Material> make) => SharedMaterials.Get(name, make);

    private static Material Glow(Material m, Color emission)
    {
        m.SetColor("_EmissionColor", emission);
        return m;
    }

    private static Material Make(Color tint, Texture2D? texture, float smoothness, Color edge)
    {
        var shader = Shader.Find(DissolveShaderName);
        var m = shader is not null ? new Material(shader) { Color = tint } : Material.Lit(tint);
        if (texture is not null) m.MainTexture = texture;
        m.SetFloat("_Smoothness", smoothness);
        m.SetFloat(DissolveAmount, 0f);
        m.SetColor(DissolveEdgeColor, edge);
        return m;
    }
}
