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
    /// The light's weight for an object in <paramref name="rooms"/> (bits; all set where there are none), or a
    /// negative number when it does not reach it.
    /// </summary>
    public static float Score(in LightCandidate l, in Bounds bounds, int layer, ulong rooms = ~0UL)
    {
        if ((l.CullingMask & (1 << layer)) == 0 || l.Strength <= 0f || (l.Rooms != 0 && (l.Rooms & rooms) == 0)) return -1f;
        if (l.Type == LightType.Directional) return float.MaxValue;
        float d2 = bounds.SqrDistance(l.Position);
        if (d2 >= l.Range * l.Range) return -1f;
        float reach = l.Strength * Attenuation(MathF.Sqrt(d2), l.Range);
        if (reach < MinContribution) return -1f;
        if (l.Type == LightType.Spot
            && !ConeTouchesSphere(l.Position, l.Direction, l.CosHalfAngle, l.Range, bounds.Center, bounds.Extents.Length()))
            return -1f;
        return reach;
    }

    /// <summary>
    /// Writes into <paramref name="into"/> the indices of the lights that reach <paramref name="bounds"/>, at most
    /// its length, strongest first when some had to go; <paramref name="scores"/> is scratch of the same size or
    /// more; <paramref name="rooms"/> the object's rooms, as for <see cref="Score"/>. Returns how many. Allocates nothing.
    /// </summary>
    public static int Select(ReadOnlySpan<LightCandidate> lights, in Bounds bounds, int layer, Span<int> into, Span<float> scores, ulong rooms = ~0UL)
    {
        int max = Math.Min(into.Length, scores.Length);
        int n = 0;
        for (int i = 0; i < lights.Length; i++)
        {
            float s = Score(lights[i], bounds, layer, rooms);
            if (s < 0f) continue;
            if (n < max) { into[n] = i; scores[n] = s; n++; continue; }
            // Full: replace the weakest kept one if this is stronger.
            int weakest = 0;
            for (int k = 1; k < n; k++) if (scores[k] < scores[weakest]) weakest = k;
            if (s > scores[weakest]) { into[weakest] = i; scores[weakest] = s; }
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
}
