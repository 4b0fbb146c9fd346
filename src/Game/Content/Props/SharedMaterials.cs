using Lantern;

namespace HollowHours.Content;

/// <summary>Materials made once per run by name: the props' and the nightmare's share one table.</summary>
internal static class SharedMaterials
{
    private static readonly Dictionary<string, Material> Cache = new(StringComparer.Ordinal);

    [ResetStatics]
    private static void ResetStatics() => Cache.Clear();

    /// <summary>The material of this name, made by <paramref name="make"/> the first time it is asked for in a run.</summary>
    public static Material Get(string name, Func<Material> make)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(name, out var m))
            {
                Cache[name] = m = make();
                m.Name = name;
            }
            return m;
        }
    }

    /// <summary>A lit material of a tint over a texture (or none), with its smoothness.</summary>
    public static Material Lit(Color color, Texture2D? texture, float smoothness = 0f)
    {
        var m = Material.Lit(color);
        if (texture is not null) m.MainTexture = texture;
        if (smoothness > 0f) m.SetFloat("_Smoothness", smoothness);
        return m;
    }

    /// <summary>A lit material of a tint over a texture mapped by world position, <paramref name="perMetre"/> repeats per metre.</summary>
    public static Material WorldMapped(Color tint, Texture2D texture, float perMetre)
    {
        var m = Lit(tint, texture);
        m.SetFloat("_WorldUV", perMetre);
        return m;
    }
}
