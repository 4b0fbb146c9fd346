using System.Numerics;
using System.Runtime.CompilerServices;

namespace Lantern;

/// <summary>
/// A summary of the casters a shadow map was drawn from: which renderers, where each stood and its mesh's
/// version. A kept map compares the summary of what its light sees now with the one it was drawn from, and is
/// drawn again when they differ: a door swung, a figure walked or was switched off, a mesh was reshaped.
/// Adding allocates nothing.
/// </summary>
public struct ShadowCasterSet : IEquatable<ShadowCasterSet>
{
    private int _count;
    private long _identity;
    private double _poses;

    /// <summary>Casters added.</summary>
    public readonly int Count => _count;

    /// <summary>Adds one caster as it stands, in the order the renderers are walked.</summary>
    public void Add(Renderer renderer, in Matrix4x4 world, int meshVersion)
    {
        _count++;
        _identity += (RuntimeHelpers.GetHashCode(renderer) + 1L) * 0x9E3779B1L + meshVersion;
        // Weighted by its place in the walk, so two casters trading places still changes the sum.
        _poses += _count * ((double)world.M41 + 3.1 * world.M42 + 5.3 * world.M43 + 7.7 * world.M11 + 11.3 * world.M22
            + 13.1 * world.M33 + 17.9 * world.M12 + 19.3 * world.M31 + 23.3 * world.M13 + 29.9 * world.M21);
    }

    public readonly bool Equals(ShadowCasterSet other) => _count == other._count && _identity == other._identity && _poses.Equals(other._poses);
    public override readonly bool Equals(object? obj) => obj is ShadowCasterSet s && Equals(s);
    public override readonly int GetHashCode() => HashCode.Combine(_count, _identity, _poses);
    public static bool operator ==(ShadowCasterSet a, ShadowCasterSet b) => a.Equals(b);
    public static bool operator !=(ShadowCasterSet a, ShadowCasterSet b) => !a.Equals(b);

    /// <summary>
    /// How far a light may drift from the pose its map was drawn at, in metres and in rotation entries (about
    /// radians): under a millimetre and a twentieth of a degree no shadow edge moves by a pixel.
    /// </summary>
    public const float PoseTolerance = 1e-3f;

    /// <summary>How far a spot may move from where its map was drawn and keep it, in metres: its shadows shift less than that.</summary>
    public const float SpotPositionTolerance = 2e-3f;

    /// <summary>
    /// How far a spot may turn, in degrees, and keep its map: where it stands makes its shadows, its aim only
    /// what the map covers, which is drawn two degrees wider than the cone.
    /// </summary>
    public const float SpotTurnTolerance = 1f;

    private static readonly float CosSpotTurn = MathF.Cos(SpotTurnTolerance * MathF.PI / 180f);

    /// <summary>
    /// Whether a light of <paramref name="type"/> at <paramref name="now"/> may keep the map drawn from
    /// <paramref name="drawn"/>: a spot while it stays within <see cref="SpotPositionTolerance"/> and
    /// <see cref="SpotTurnTolerance"/>, so a torch held in a breathing hand is not drawn again every frame; other
    /// lights while <see cref="CloseEnough"/>.
    /// </summary>
    public static bool KeepsMap(LightType type, in Matrix4x4 drawn, in Matrix4x4 now)
    {
        if (type != LightType.Spot) return CloseEnough(drawn, now);
        var moved = now.Translation - drawn.Translation;
        if (moved.LengthSquared() >= SpotPositionTolerance * SpotPositionTolerance) return false;
        var a = Vector3.Normalize(new Vector3(drawn.M31, drawn.M32, drawn.M33));
        var b = Vector3.Normalize(new Vector3(now.M31, now.M32, now.M33));
        return Vector3.Dot(a, b) > CosSpotTurn;
    }

    /// <summary>Whether a light at <paramref name="now"/> may keep the map drawn from <paramref name="drawn"/>.</summary>
    public static bool CloseEnough(in Matrix4x4 drawn, in Matrix4x4 now)
    {
        var d = drawn - now;
        return MathF.Abs(d.M11) < PoseTolerance && MathF.Abs(d.M12) < PoseTolerance && MathF.Abs(d.M13) < PoseTolerance
            && MathF.Abs(d.M21) < PoseTolerance && MathF.Abs(d.M22) < PoseTolerance && MathF.Abs(d.M23) < PoseTolerance
            && MathF.Abs(d.M31) < PoseTolerance && MathF.Abs(d.M32) < PoseTolerance && MathF.Abs(d.M33) < PoseTolerance
            && MathF.Abs(d.M41) < PoseTolerance && MathF.Abs(d.M42) < PoseTolerance && MathF.Abs(d.M43) < PoseTolerance;
    }
}
