using Lantern;

namespace HollowHours;

/// <summary>
/// What the dissolve fade and the watched presence both do with a figure's materials: which of them can fade
/// (a dissolve shader takes the amount, a transparent lit one fades its alpha), what colour to fade from, how an
/// amount is written, and the ease of a fade.
/// </summary>
internal static class DissolveMaterials
{
    public static readonly int DissolveAmountId = Shader.PropertyToID("_DissolveAmount");
    public static readonly int BaseColorId = Shader.PropertyToID("_BaseColor");
    public static readonly int ColorId = Shader.PropertyToID("_Color");
    public static readonly int SurfaceId = Shader.PropertyToID("_Surface");

    /// <summary>
    /// Whether <paramref name="m"/> can fade: <paramref name="dissolve"/> for a dissolve shader (white stored colour),
    /// else a transparent lit material ("_Surface" exactly 1) with its colour at this moment.
    /// </summary>
    public static bool TryClassify(Material m, out bool dissolve, out Color originalColor)
    {
        string shader = m.ShaderName;
        dissolve = false;
        originalColor = Color.White;
        if (shader.Contains("ShadowDissolve", StringComparison.Ordinal) || shader.Contains("Dissolve", StringComparison.Ordinal))
        {
            dissolve = true;
            return true;
        }
        if ((shader.Contains("Simple Lit", StringComparison.Ordinal) || shader.Contains("Lit", StringComparison.Ordinal))
            && m.HasProperty(SurfaceId) && m.GetFloat(SurfaceId) == 1f)
        {
            originalColor = m.HasProperty(BaseColorId) ? m.GetColor(BaseColorId) : m.HasProperty(ColorId) ? m.GetColor(ColorId) : Color.White;
            return true;
        }
        return false;
    }

    /// <summary>Writes a dissolve amount (0 visible, 1 gone): the shader's value, or the stored colour with its alpha faded.</summary>
    public static void Apply(Material? m, bool dissolve, Color originalColor, float amount)
    {
        if (m is null || m.IsDestroyed) return;
        if (dissolve) m.SetFloat(DissolveAmountId, amount);
        else SetColour(m, originalColor.WithAlpha(originalColor.A * (1f - amount)));
    }

    /// <summary>The colour on "_BaseColor" when the material has it, else on "_Color".</summary>
    public static void SetColour(Material m, Color c)
    {
        if (m.HasProperty(BaseColorId)) m.SetColor(BaseColorId, c);
        else if (m.HasProperty(ColorId)) m.SetColor(ColorId, c);
    }

    /// <summary>Smoothstep of <paramref name="p"/> clamped to 0..1.</summary>
    public static float Smooth(float p)
    {
        p = MathUtil.Clamp01(p);
        return p * p * (3f - 2f * p);
    }
}
