namespace Lantern;

/// <summary>
/// What a renderer's <see cref="ShadowCastingMode"/> and materials make of it in the shadow maps:
/// <see cref="ShadowCastingMode.Off"/> casts nothing, <see cref="ShadowCastingMode.ShadowsOnly"/> casts but is
/// not drawn in a camera's view, <see cref="ShadowCastingMode.TwoSided"/> casts from both faces, and
/// <see cref="ShadowCastingMode.On"/> casts from the faces its view draws. Transparent and unlit surfaces never cast.
/// </summary>
public static class ShadowCasting
{
    /// <summary>Whether a sub-mesh drawn with <paramref name="material"/> goes into the shadow maps.</summary>
    public static bool Casts(ShadowCastingMode mode, Material? material)
        => mode != ShadowCastingMode.Off && material is not null && !material.IsDestroyed && !material.IsTransparent
            && material.Shader.Name != Shader.UnlitName;

    /// <summary>Whether the renderer is drawn in a camera's view.</summary>
    public static bool DrawnInView(ShadowCastingMode mode) => mode != ShadowCastingMode.ShadowsOnly;

    /// <summary>The faces a caster's draw into a map culls: none when two-sided, else as its caster (or first) pass culls.</summary>
    public static CullMode Cull(ShadowCastingMode mode, Material material)
    {
        if (mode == ShadowCastingMode.TwoSided) return CullMode.Off;
        var shader = material.Shader;
        var pass = shader.ShadowCasterPass ?? (shader.PassCount > 0 ? shader.Passes[0] : null);
        return pass?.Cull ?? CullMode.Back;
    }

    /// <summary>
    /// A number that changes when the shape a renderer casts may have: its mesh is reshaped, its mode changes, or,
    /// for a material whose shader cuts the shape in its caster pass, the material or the renderer's overrides change.
    /// </summary>
    public static int ShapeStamp(Renderer renderer, int meshVersion)
    {
        int stamp = meshVersion * 4 + (int)renderer.ShadowCastingMode;
        for (int i = 0; i < renderer.MaterialCount; i++)
        {
            var m = renderer.GetSharedMaterial(i);
            if (m is null || m.Shader.ShadowCasterPass is null) continue;
            stamp = stamp * 31 + m.Version;
            stamp = stamp * 31 + (renderer.Overrides?.Table.Version ?? 0);
        }
        return stamp;
    }
}
