using Lantern;

namespace HollowHours.Content;

/// <summary>
/// The props' surfaces, made once per run. Most are white or a pale tint over a procedural texture, so the
/// colours painted into a prop's vertices (and the occlusion baked with them) show through.
/// </summary>
public static class PropMaterials
{
    /// <summary>Glazed porcelain: the toilet, the basin, the bath.</summary>
    public static Material Porcelain => Shared("Prop Porcelain", () => Make(new Color(0.8f, 0.8f, 0.78f), PropTextures.Porcelain(), 0.75f));
    /// <summary>Hard white plastic: the toilet seat.</summary>
    public static Material Plastic => Shared("Prop Plastic", () => Make(new Color(0.8f, 0.79f, 0.75f), null, 0.45f));
    /// <summary>Polished chrome: taps and fittings.</summary>
    public static Material Chrome => Shared("Prop Chrome", () => Make(new Color(0.7f, 0.72f, 0.75f), null, 0.95f));
    /// <summary>Worn brass: the handle, keys and bell.</summary>
    public static Material Brass => Shared("Prop Brass", () => Make(new Color(0.82f, 0.64f, 0.32f), PropTextures.PaintedMetal(seed: 9), 0.75f));
    /// <summary>Black plastic with a soft sheen: the television's case (its bezel and grille are lighter vertex tints).</summary>
    public static Material DarkPlastic => Shared("Prop Dark Plastic", () => Make(new Color(0.14f, 0.14f, 0.15f), null, 0.5f));
    /// <summary>Glossy lacquer over the vertex colours: the music box.</summary>
    public static Material Lacquer => Shared("Prop Lacquer", () => Make(Color.White, PropTextures.Porcelain(seed: 11), 0.55f));
    /// <summary>Plush fur over the vertex colours: the teddy.</summary>
    public static Material Plush => Shared("Prop Plush", () => Make(Color.White, HouseTextures.Carpet(seed: 71), 0f));
    /// <summary>Shiny toy plastic over the vertex colours: the ball, the car, the dancer.</summary>
    public static Material ToyPlastic => Shared("Prop Toy Plastic", () => Make(Color.White, null, 0.55f));
    /// <summary>The mirror's glass: a dim reflection, never a white sheet under the torch, with a sharp glint.</summary>
    public static Material MirrorGlass => Shared("Prop Mirror Glass", () => Make(new Color(0.6f, 0.64f, 0.7f), PropTextures.MirrorGlass(), 0.95f));
    /// <summary>Spilled ink: a blended decal.</summary>
    public static Material Ink => Shared("Prop Ink", () => Decal.LitMaterial("Prop Ink", PropTextures.InkSplash()));

    /// <summary>Painted wood of a given colour (toy blocks, the toy box), chipped at the edges.</summary>
    public static Material PaintedWood(Color color) => Shared($"Prop Painted Wood {color}", () => Make(color, PropTextures.PaintedMetal(seed: 21), 0.3f));

    private static Material Shared(string name, Func<Material> make) => SharedMaterials.Get(name, make);
    private static Material Make(Color color, Texture2D? texture, float smoothness) => SharedMaterials.Lit(color, texture, smoothness);
}
