using System.Numerics;

namespace Lantern;

/// <summary>
/// Marks laid on a surface (stains, cracks, footprints, writing): a textured quad with alpha, lifted off the
/// surface along its normal by a few millimetres so it never fights the surface for depth, drawn blended and
/// without writing depth. Every decal shares one unit quad, scaled to its size.
/// </summary>
public static class Decal
{
    /// <summary>Metres a decal sits in front of its surface: about a dozen depth steps of a 24-bit buffer 20 m from a camera whose near plane is 0.1 m, too thin to see.</summary>
    public const float DefaultOffset = 0.003f;

    private static Mesh? _quad;
    /// <summary>The unit quad every decal draws, facing −Z.</summary>
    public static Mesh Quad => _quad ??= Mesh.Quad(1f, 1f);

    [ResetStatics]
    private static void ResetStatics() => _quad = null;

    /// <summary>
    /// A decal on the surface through <paramref name="point"/> whose outward normal is <paramref name="normal"/>,
    /// <paramref name="size"/> metres across, turned <paramref name="spinDegrees"/> about the normal.
    /// </summary>
    public static SceneObject Place(string name, Transform? parent, Vector3 point, Vector3 normal, Vector2 size, Material material,
        float spinDegrees = 0f, float offset = DefaultOffset)
    {
        normal = MeshBuilder.SafeNormalize(normal);
        var o = new SceneObject(name, parent);
        o.Transform.Position = point + normal * offset;
        // The quad faces −z: turn its −z to the normal.
        var up = MathF.Abs(normal.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY;
        o.Transform.Rotation = MathUtil.LookRotation(-normal, up) * MathUtil.FromEuler(0f, 0f, spinDegrees);
        o.Transform.LocalScale = new Vector3(size.X, size.Y, 1f);
        var r = o.AddComponent<MeshRenderer>().Set(Quad, material);
        r.ShadowCastingMode = ShadowCastingMode.Off;
        return o;
    }

    /// <summary>A lit material for decals of <paramref name="texture"/>: blended by alpha, writing no depth.</summary>
    public static Material LitMaterial(string name, Texture texture, Color? tint = null)
    {
        var m = Material.Lit(tint ?? Color.White);
        m.Name = name;
        m.MainTexture = texture;
        m.SetFloat("_Surface", 1f);
        m.SetFloat("_ZWrite", 0f);
        return m;
    }
}
