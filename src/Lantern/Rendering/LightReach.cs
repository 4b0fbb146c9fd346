using System.Numerics;
using System.Runtime.CompilerServices;

namespace Lantern;

/// <summary>
/// Whether a lamp's light can reach a renderer at all through the building's colliders: lines from the lamp
/// to the centre and to eight points near the corners of the renderer's bounds, any one clear enough. The
/// answer is worked out once per pair and kept until the lamp or the renderer moves, so a lamp stops lighting
/// the furniture and far walls of the next room without a shadow map; it costs nothing per pixel.
/// </summary>
public sealed class LightReach
{
    private struct Entry
    {
        public Vector3 LightPosition, Center;
        public bool Reaches;
    }

    private readonly struct Key(Light light, Renderer renderer) : IEquatable<Key>
    {
        public readonly Light Light = light;
        public readonly Renderer Renderer = renderer;
        public bool Equals(Key o) => ReferenceEquals(Light, o.Light) && ReferenceEquals(Renderer, o.Renderer);
        public override bool Equals(object? obj) => obj is Key k && Equals(k);
        public override int GetHashCode() => RuntimeHelpers.GetHashCode(Light) * 31 + RuntimeHelpers.GetHashCode(Renderer);
    }

    private readonly Dictionary<Key, Entry> _entries = new();

    /// <summary>Pairs worked out and kept.</summary>
    public int Count => _entries.Count;

    /// <summary>Forgets every answer (a scene change).</summary>
    public void Clear() => _entries.Clear();

    /// <summary>
    /// Whether <paramref name="light"/> reaches <paramref name="renderer"/>, whose world bounds are
    /// <paramref name="bounds"/>, past colliders on <paramref name="layerMask"/> (the building, not the people in it).
    /// </summary>
    public bool Reaches(Light light, Renderer renderer, in Bounds bounds, int layerMask)
    {
        var lightPos = light.Transform.Position;
        var key = new Key(light, renderer);
        ref var e = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_entries, key, out bool existed);
        if (existed && e.LightPosition == lightPos && e.Center == bounds.Center) return e.Reaches;
        e.LightPosition = lightPos;
        e.Center = bounds.Center;
        e.Reaches = Trace(light, renderer.Transform, bounds, layerMask);
        return e.Reaches;
    }

    private static bool Trace(Light light, Transform own, in Bounds bounds, int layerMask)
    {
        if (bounds.Contains(light.Transform.Position)) return true;
        if (!LightOcclusion.IsOccluded(light, bounds.Center, layerMask, 0f, own)) return true;
        // Near the corners, pulled in a little so the lines do not start inside the next wall.
        var e = bounds.Extents * 0.85f;
        for (int i = 0; i < 8; i++)
        {
            var p = bounds.Center + new Vector3((i & 1) == 0 ? -e.X : e.X, (i & 2) == 0 ? -e.Y : e.Y, (i & 4) == 0 ? -e.Z : e.Z);
            if (!LightOcclusion.IsOccluded(light, p, layerMask, 0f, own)) return true;
        }
        return false;
    }
}
