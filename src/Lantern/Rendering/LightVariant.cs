using System.Text;

namespace Lantern;

/// <summary>
/// The make-up of one object's light list, as a number a lit shader is compiled for: how many shadowed lights
/// of each kind (soft with a cookie, soft, hard with a cookie, hard), how many without a shadow (points apart,
/// as they need no cone), and whether the surface takes a highlight. Knowing these when it compiles, the shader runs exactly the work the list
/// needs, with no loop and no test per light.
/// </summary>
public static class LightVariant
{
    /// <summary>A light's place in the list; the list runs in this order. Plain: a spot or directional light without a shadow; Point: a point light without one.</summary>
    public enum Group : byte { SoftCookie, Soft, Cookie, Hard, Plain, Point }

    /// <summary>The most shadowed lights a list carries; further shadowed lights are drawn as plain ones.</summary>
    public const int MaxShadowed = 4;

    /// <summary>Set on a key whose surface takes a highlight.</summary>
    public const int SpecularBit = 1 << 16;

    private const int CountBits = 3, PlainShift = 4 * CountBits, PlainBits = 4, PointShift = 17;

    /// <summary>The group of a light: shadowed or not, with a cookie or not, its shadow filtered wide or not.</summary>
    public static Group GroupOf(bool shadowed, bool cookie, bool soft)
        => !shadowed ? Group.Plain : soft ? (cookie ? Group.SoftCookie : Group.Soft) : (cookie ? Group.Cookie : Group.Hard);

    /// <summary>The group of a light of <paramref name="type"/>: as <see cref="GroupOf(bool, bool, bool)"/>, with unshadowed points apart.</summary>
    public static Group GroupOf(LightType type, bool shadowed, bool cookie, bool soft)
        => !shadowed && type == LightType.Point ? Group.Point : GroupOf(shadowed, cookie, soft);

    /// <summary>
    /// Sorts <paramref name="lights"/> by <paramref name="groups"/> (same length, kept in step), keeping the
    /// order within a group, and returns the key of the list without the highlight bit. Shadowed lights past
    /// <see cref="MaxShadowed"/> become <see cref="Group.Plain"/> in <paramref name="groups"/>. Allocates nothing.
    /// </summary>
    public static int Arrange(Span<int> lights, Span<Group> groups)
    {
        if (groups.Length != lights.Length) throw new ArgumentException("one group per light", nameof(groups));
        if (lights.Length > RenderQuality.ShaderLightLimit) throw new ArgumentException($"at most {RenderQuality.ShaderLightLimit} lights", nameof(lights));
        int shadowed = 0;
        for (int i = 0; i < groups.Length; i++)
            if (groups[i] < Group.Plain && ++shadowed > MaxShadowed) groups[i] = Group.Plain;
        for (int a = 1; a < lights.Length; a++)
        {
            int light = lights[a];
            var g = groups[a];
            int b = a - 1;
            while (b >= 0 && groups[b] > g) { lights[b + 1] = lights[b]; groups[b + 1] = groups[b]; b--; }
            lights[b + 1] = light; groups[b + 1] = g;
        }
        int key = 0;
        for (int i = 0; i < groups.Length; i++) key += 1 << Shift(groups[i]);
        return key;
    }

    /// <summary>How many lights of <paramref name="group"/> a key holds.</summary>
    public static int Count(int key, Group group)
        => (key >> Shift(group)) & ((1 << (group >= Group.Plain ? PlainBits : CountBits)) - 1);

    private static int Shift(Group group) => group == Group.Point ? PointShift : group == Group.Plain ? PlainShift : (int)group * CountBits;

    /// <summary>Shadowed lights in a key: the first this many of the list.</summary>
    public static int Shadowed(int key) => Count(key, Group.SoftCookie) + Count(key, Group.Soft) + Count(key, Group.Cookie) + Count(key, Group.Hard);

    /// <summary>Every light in a key.</summary>
    public static int Total(int key) => Shadowed(key) + Count(key, Group.Plain) + Count(key, Group.Point);

    /// <summary>The GLSL lines that compile the lighting for a key (see LanternLighting.glsl).</summary>
    public static string Defines(int key)
    {
        var sb = new StringBuilder("#define LANTERN_LIGHT_VARIANT 1\n");
        sb.Append("#define LANTERN_SOFT_COOKIE_LIGHTS ").Append(Count(key, Group.SoftCookie)).Append('\n');
        sb.Append("#define LANTERN_SOFT_LIGHTS ").Append(Count(key, Group.Soft)).Append('\n');
        sb.Append("#define LANTERN_COOKIE_LIGHTS ").Append(Count(key, Group.Cookie)).Append('\n');
        sb.Append("#define LANTERN_HARD_LIGHTS ").Append(Count(key, Group.Hard)).Append('\n');
        sb.Append("#define LANTERN_PLAIN_LIGHTS ").Append(Count(key, Group.Plain)).Append('\n');
        sb.Append("#define LANTERN_POINT_LIGHTS ").Append(Count(key, Group.Point)).Append('\n');
        sb.Append("#define LANTERN_SPECULAR ").Append((key & SpecularBit) != 0 ? 1 : 0).Append('\n');
        return sb.ToString();
    }

    /// <summary>A key in words, for logs: "soft+cookie 1, hard 2, plain 0, point 3, highlight".</summary>
    public static string Describe(int key)
        => $"soft+cookie {Count(key, Group.SoftCookie)}, soft {Count(key, Group.Soft)}, cookie {Count(key, Group.Cookie)}, hard {Count(key, Group.Hard)}, plain {Count(key, Group.Plain)}, point {Count(key, Group.Point)}{((key & SpecularBit) != 0 ? ", highlight" : "")}";
}
