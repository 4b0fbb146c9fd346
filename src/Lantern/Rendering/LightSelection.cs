using System.Numerics;

namespace Lantern;

/// <summary>What the per-object light lists need of a light, gathered once a frame.</summary>
public struct LightCandidate
{
    public LightType Type;
    public Vector3 Position;
    /// <summary>The way the light shines (unit).</summary>
    public Vector3 Direction;
    public float Range;
    /// <summary>Brightest channel of colour x intensity.</summary>
    public float Strength;
    /// <summary>Cosine of the spot's half cone (spots only).</summary>
    public float CosHalfAngle;
    public int CullingMask;
    /// <summary>The rooms it reaches, as <see cref="PortalVisibility"/> bits; 0 where there are no rooms: everywhere.</summary>
    public ulong Rooms;
    /// <summary>What it reaches of the rooms it shines into through openings; null where it lights each of <see cref="Rooms"/> whole.</summary>
    public LightWedges? Wedges;

    public static LightCandidate From(Light l)
    {
        var c = l.Color;
        return new LightCandidate
        {
            Type = l.Type,
            Position = l.Transform.Position,
            Direction = l.Transform.Forward,
            Range = l.Range,
            Strength = MathF.Max(c.R, MathF.Max(c.G, c.B)) * l.Intensity,
            CosHalfAngle = MathF.Cos(l.SpotAngle * 0.5f * MathUtil.Deg2Rad),
            CullingMask = l.CullingMask,
        };
    }
}

/// <summary>
/// Chooses the lights an object is drawn with: every directional light, points and spots whose reach (range,
/// and a spot's cone) touches its bounds and whose light there is more than a trace, the strongest first
/// when there are more than the limit.
/// </summary>
public static class LightSelection
{
    /// <summary>Light below this at the nearest point of an object (on a 0..1 scale) is not worth its shader loop.</summary>
    public const float MinContribution = 0.012f;

    /// <summary>The shader's fall-off: smooth, reaching exactly 0 at the range.</summary>
    public static float Attenuation(float distance, float range)
    {
        float r = distance / MathF.Max(range, 1e-4f);
        float r2 = r * r;
        float window = Math.Clamp(1f - r2 * r2, 0f, 1f);
        return window * window / (1f + 25f * r2);
    }

    /// <summary>Whether a spot's cone of <paramref name="range"/> metres touches a sphere.</summary>
    public static bool ConeTouchesSphere(Vector3 apex, Vector3 direction, float cosHalfAngle, float range, Vector3 center, float radius)
    {
        var v = center - apex;
        float lenSq = v.LengthSquared();
        if (lenSq <= radius * radius) return true;
        float along = Vector3.Dot(v, direction);
        if (along > range + radius || along < -radius) return false;
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cosHalfAngle * cosHalfAngle));
        float across = MathF.Sqrt(MathF.Max(0f, lenSq - along * along));
        // Distance from the sphere's centre to the cone's surface, outward positive.
        return cosHalfAngle * across - along * sin <= radius;
    }

    /// <summary>
    /// Whether a spot's cone of <paramref name="range"/> metres, from <paramref name="apex"/> along
    /// <paramref name="direction"/> (unit), can touch a box: the box meets the box round the cone and is not wholly
    /// outside one face of the square pyramid round it. Tighter than a sphere round a long flat box (a floor, a
    /// ceiling, a roof) that passes beside the cone.
    /// </summary>
    public static bool ConeTouchesBox(Vector3 apex, Vector3 direction, float cosHalfAngle, float range, in Bounds box)
    {
        if (cosHalfAngle <= 0.05f) return true;
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cosHalfAngle * cosHalfAngle));
        // The cone cut flat at its range along the axis holds all it reaches: the apex and the disc there.
        var end = apex + direction * range;
        var rim = range * sin / cosHalfAngle * Vector3.SquareRoot(Vector3.Max(Vector3.Zero, Vector3.One - direction * direction));
        var coneMin = Vector3.Min(apex, end - rim);
        var coneMax = Vector3.Max(apex, end + rim);
        var min = box.Min; var max = box.Max;
        if (min.X > coneMax.X || min.Y > coneMax.Y || min.Z > coneMax.Z || max.X < coneMin.X || max.Y < coneMin.Y || max.Z < coneMin.Z) return false;
        var u = Vector3.Normalize(Vector3.Cross(direction, MathF.Abs(direction.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var v = Vector3.Cross(direction, u);
        var along = direction * sin;
        var c = box.Center - apex;
        var e = box.Extents;
        // Each face's inward normal; outside one by the box's whole depth along it is outside the cone.
        return Inside(along - u * cosHalfAngle, c, e) && Inside(along + u * cosHalfAngle, c, e)
            && Inside(along - v * cosHalfAngle, c, e) && Inside(along + v * cosHalfAngle, c, e);
    }

    private static bool Inside(Vector3 n, Vector3 c, Vector3 e) => Vector3.Dot(n, c) + Vector3.Dot(Vector3.Abs(n), e) >= -1e-4f;

    /// <summary>
    /// The light's weight for an object in <paramref name="rooms"/> (bits; all set where there are none), or a
    /// negative number when it does not reach it.
    /// </summary>
    public static float Score(in LightCandidate l, in Bounds bounds, int layer, ulong rooms = ~0UL)
    {
        if ((l.CullingMask & (1 << layer)) == 0 || l.Strength <= 0f || (l.Rooms != 0 && (l.Rooms & rooms) == 0)) return -1f;
        if (l.Type == LightType.Directional) return l.Wedges is null || l.Wedges.Reaches(rooms, bounds) ? float.MaxValue : -1f;
        float d2 = bounds.SqrDistance(l.Position);
        if (d2 >= l.Range * l.Range) return -1f;
        float reach = l.Strength * Attenuation(MathF.Sqrt(d2), l.Range);
        if (reach < MinContribution) return -1f;
        if (l.Type == LightType.Spot
            && (!ConeTouchesSphere(l.Position, l.Direction, l.CosHalfAngle, l.Range, bounds.Center, bounds.Extents.Length())
                || !ConeTouchesBox(l.Position, l.Direction, l.CosHalfAngle, l.Range, bounds)))
            return -1f;
        if (l.Wedges is not null && !l.Wedges.Reaches(rooms, bounds)) return -1f;
        return reach;
    }

    /// <summary>
    /// Writes into <paramref name="into"/> the indices of the lights that reach <paramref name="bounds"/>, at most
    /// its length, strongest first when some had to go; <paramref name="scores"/> is scratch of the same size or
    /// more; <paramref name="rooms"/> the object's rooms, as for <see cref="Score"/>. Returns how many. Allocates nothing.
    /// </summary>
    public static int Select(ReadOnlySpan<LightCandidate> lights, in Bounds bounds, int layer, Span<int> into, Span<float> scores, ulong rooms = ~0UL)
    {
        var all = new KeepAll();
        return Select(lights, bounds, layer, into, scores, rooms, ref all);
    }

    /// <summary>
    /// As <see cref="Select(ReadOnlySpan{LightCandidate}, in Bounds, int, Span{int}, Span{float}, ulong)"/>, with a light
    /// <paramref name="filter"/> turns away never taking a place in the list: the limit keeps the strongest of those it
    /// lets through. It is asked only about lights strong enough to be kept.
    /// </summary>
    public static int Select<TFilter>(ReadOnlySpan<LightCandidate> lights, in Bounds bounds, int layer, Span<int> into, Span<float> scores, ulong rooms, ref TFilter filter)
        where TFilter : struct, ILightFilter
    {
        int max = Math.Min(into.Length, scores.Length);
        int n = 0;
        for (int i = 0; i < lights.Length; i++)
        {
            float s = Score(lights[i], bounds, layer, rooms);
            if (s < 0f) continue;
            if (n < max)
            {
                if (!filter.Keeps(i)) continue;
                into[n] = i; scores[n] = s; n++;
                continue;
            }
            // Full: replace the weakest kept one if this is stronger.
            int weakest = 0;
            for (int k = 1; k < n; k++) if (scores[k] < scores[weakest]) weakest = k;
            if (s > scores[weakest] && filter.Keeps(i)) { into[weakest] = i; scores[weakest] = s; }
        }
        // Strongest first, so a shorter list keeps the ones that matter.
        for (int a = 1; a < n; a++)
        {
            int ia = into[a]; float sa = scores[a];
            int b = a - 1;
            while (b >= 0 && scores[b] < sa) { into[b + 1] = into[b]; scores[b + 1] = scores[b]; b--; }
            into[b + 1] = ia; scores[b + 1] = sa;
        }
        return n;
    }

    private struct KeepAll : ILightFilter
    {
        public readonly bool Keeps(int light) => true;
    }
}

/// <summary>A further test of a light for one object in <see cref="LightSelection.Select{TFilter}"/> (a lamp behind a wall).</summary>
public interface ILightFilter
{
    /// <summary>Whether the light at <paramref name="light"/> (an index into the lights) may light the object.</summary>
    bool Keeps(int light);
}
