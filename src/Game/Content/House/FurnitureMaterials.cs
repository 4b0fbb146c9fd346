using Lantern;

namespace HollowHours.Content;

/// <summary>The furniture's surfaces, made once per run from the house's procedural textures.</summary>
public static class FurnitureMaterials
{
    private static Material? _darkWood, _paleWood, _fabric, _bedding, _metal, _shadeOff, _shadeOn, _cardboard, _stain, _curtain, _porcelain, _black, _rug, _painted, _pane, _frame;

    public static Material DarkWood => _darkWood ??= Textured("Dark Wood", new Color(0.3f, 0.2f, 0.13f), HouseTextures.Wood(64, 3, 7), 2f);
    public static Material PaleWood => _paleWood ??= Textured("Pale Wood", new Color(0.62f, 0.5f, 0.36f), HouseTextures.Wood(64, 3, 9), 2f);
    /// <summary>The sofa's worn green cloth.</summary>
    public static Material Fabric => _fabric ??= Textured("Sofa Fabric", new Color(0.26f, 0.33f, 0.27f), HouseTextures.Fabric(), 4f);
    /// <summary>Sheets and the blanket.</summary>
    public static Material Bedding => _bedding ??= Textured("Bedding", new Color(0.55f, 0.58f, 0.66f), HouseTextures.Fabric(seed: 3), 5f);
    /// <summary>Painted cupboard fronts.</summary>
    public static Material Painted => _painted ??= Material.Lit(new Color(0.6f, 0.6f, 0.52f));
    public static Material Rug => _rug ??= Textured("Rug", new Color(0.3f, 0.2f, 0.26f), HouseTextures.Carpet(seed: 61), 2f);
    public static Material Curtain => _curtain ??= Textured("Curtain", new Color(0.35f, 0.14f, 0.14f), HouseTextures.Fabric(seed: 13), 3f);
    public static Material Metal => _metal ??= Smooth(new Color(0.5f, 0.5f, 0.52f), 0.7f);
    public static Material Porcelain => _porcelain ??= Smooth(new Color(0.86f, 0.86f, 0.84f), 0.8f);
    public static Material Black => _black ??= Material.Lit(new Color(0.05f, 0.05f, 0.06f));
    public static Material Cardboard => _cardboard ??= Textured("Cardboard", new Color(0.55f, 0.42f, 0.28f), HouseTextures.Carpet(seed: 51), 1f);

    /// <summary>Window glass: nearly clear, a faint blue sheen that catches the lights.</summary>
    public static Material Glass => _pane ??= Pane();
    /// <summary>Painted window frames, pale so a window reads from the yard.</summary>
    public static Material WindowFrame => _frame ??= Material.Lit(new Color(0.78f, 0.78f, 0.74f));
    /// <summary>A lamp shade whose bulb is off.</summary>
    public static Material ShadeOff => _shadeOff ??= Material.Lit(new Color(0.62f, 0.56f, 0.44f));
    /// <summary>A lamp shade glowing from the bulb inside.</summary>
    public static Material ShadeOn => _shadeOn ??= Glowing(new Color(0.8f, 0.7f, 0.5f), new Color(0.9f, 0.65f, 0.35f));

    /// <summary>A damp stain drawn over a surface, blended by its alpha.</summary>
    public static Material Stain => _stain ??= Lantern.Decal.LitMaterial("Stain", HouseTextures.Stain());

    [ResetStatics]
    private static void ResetStatics() => _darkWood = _paleWood = _fabric = _bedding = _metal = _shadeOff = _shadeOn = _cardboard = _stain = _curtain = _porcelain = _black = _rug = _painted = _pane = _frame = null;

    private static Material Textured(string name, Color tint, Texture2D texture, float perMetre)
    {
        var m = Material.Lit(tint);
        m.Name = name;
        m.MainTexture = texture;
        m.SetFloat("_WorldUV", perMetre);
        return m;
    }

    private static Material Smooth(Color c, float smoothness)
    {
        var m = Material.Lit(c);
        m.SetFloat("_Smoothness", smoothness);
        return m;
    }

    private static Material Glowing(Color c, Color glow)
    {
        var m = Material.Lit(c);
        m.SetColor("_EmissionColor", glow);
        return m;
    }

    private static Material Pane()
    {
        var m = Material.Lit(new Color(0.55f, 0.65f, 0.78f, 0.16f));
        m.Name = "Window Glass";
        m.SetFloat("_Surface", 1f);
        m.SetFloat("_Smoothness", 0.92f);
        m.SetColor("_EmissionColor", new Color(0.01f, 0.012f, 0.02f));
        return m;
    }
}
