using System.Numerics;

namespace Lantern;

/// <summary>
/// Line-of-sight tests between a point and a light. A light's own fixture never blocks it: colliders on the
/// light's object, below it or on the objects it hangs from (a lamp's shade, base and bulb) are passed
/// through, so scenes parent a light to its lamp rather than to a collider of the building. Trigger
/// volumes never block light.
/// </summary>
public static class LightOcclusion
{
    // Nearest first; a line crossing more colliders than this is taken as blocked.
    private static readonly RaycastHit[] Hits = new RaycastHit[16];

    /// <summary>
    /// Whether a collider on <paramref name="layerMask"/> stands between <paramref name="point"/> and the light:
    /// along the line to a point, spot or area light's position, or along a ray of
    /// <paramref name="directionalDistance"/> metres toward a directional light. Colliders on
    /// <paramref name="ignore"/> or below it (the asker's own body) are passed through as well.
    /// </summary>
    public static bool IsOccluded(Light light, Vector3 point, int layerMask, float directionalDistance, Transform? ignore = null)
    {
        ArgumentNullException.ThrowIfNull(light);
        Vector3 direction;
        float distance;
        if (light.Type == LightType.Directional)
        {
            direction = -light.Transform.Forward;
            distance = directionalDistance;
        }
        else
        {
            direction = light.Transform.Position - point;
            distance = direction.Length();
        }
        if (!(distance > 0f)) return false;
        int n = Physics.RaycastNonAlloc(point, direction, Hits, distance, layerMask, QueryTriggers.Ignore);
        if (n >= Hits.Length) return true;
        var fixture = light.Transform;
        for (int i = 0; i < n; i++)
        {
            var c = Hits[i].Collider;
            Hits[i] = default;
            if (c is null) continue;
            var t = c.Transform;
            if (t.IsChildOf(fixture) || fixture.IsChildOf(t)) continue;
            if (ignore is not null && t.IsChildOf(ignore)) continue;
            for (int k = i + 1; k < n; k++) Hits[k] = default;
            return true;
        }
        return false;
    }
}
