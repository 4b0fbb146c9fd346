using System.Numerics;
using System.Runtime.CompilerServices;

namespace Lantern;

/// <summary>
/// Whether a lamp's light can reach a renderer at all through the building's colliders: lines from the lamp
/// to the centre and to eight points near the corners of the renderer's bounds, any one clear enough. The
/// answer is worked out once per pair and kept until the lamp or the renderer moves, so a lamp stops lighting
/// the furniture and far walls of the next room without a shadow map; it costs nothing per pixel. Answers are
/// asked again every few seconds, spread over frames, so an opened door lets the light through.
/// </summary>
public sealed class LightReach
{
    private struct Entry
    {
        public Vector3 LightPosition, Center;
        public long CheckedFrame;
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

    /// <summary>Frames an answer is kept at least; each pair adds up to as many again, so re-checks spread out.</summary>
    public const int RecheckFrames = 180;

    /// <summary>Pairs worked out and kept.</summary>
    public int Count => _entries.Count;

    /// <summary>Forgets every answer (a scene change).</summary>
    public void Clear() => _entries.Clear();

    /// <summary>
    /// Whether <paramref name="light"/> reaches <paramref name="renderer"/>, whose world bounds are
    /// <paramref name="bounds"/>, past colliders on <paramref name="layerMask"/> (the building, not the people in it).
    /// </summary>
    public bool Reaches(Light light, Renderer renderer, in Bounds bounds, int layerMask, long frame = 0)
    {
        var lightPos = light.Transform.Position;
        var key = new Key(light, renderer);
        ref var e = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_entries, key, out bool existed);
        long age = frame - e.CheckedFrame;
        bool fresh = age >= 0 && age < RecheckFrames + (key.GetHashCode() & 0x7fffffff) % RecheckFrames;
        if (existed && fresh && e.LightPosition == lightPos && e.Center == bounds.Center) return e.Reaches;
        e.LightPosition = lightPos;
        e.Center = bounds.Center;
        e.CheckedFrame = frame;
        e.Reaches = Trace(light, renderer.Transform, bounds, layerMask);
        return e.Reaches;
    }

    private static bool Trace(Light light, Transform own, in Bounds bounds, int layerMask)
    {
        var lightPos = light.Transform.Position;
        if (bounds.Contains(lightPos)) return true;
        if (Clear(light, lightPos, bounds.Center, own, layerMask)) return true;
        var e = bounds.Extents * 0.85f;
        for (int i = 0; i < 8; i++)
        {
            var p = bounds.Center + new Vector3((i & 1) == 0 ? -e.X : e.X, (i & 2) == 0 ? -e.Y : e.Y, (i & 4) == 0 ? -e.Z : e.Z);
            if (Clear(light, lightPos, p, own, layerMask)) return true;
        }
        return false;
    }

    // From a little way toward the light: points of a thin wall or a merged piece lie inside its own colliders.
    private static bool Clear(Light light, Vector3 lightPos, Vector3 p, Transform own, int layerMask)
    {
        var toLight = lightPos - p;
        float d = toLight.Length();
        if (d < 1e-4f) return true;
        var start = p + toLight * (MathF.Min(StartOffset, d * 0.5f) / d);
        return !LightOcclusion.IsOccluded(light, start, layerMask, 0f, own);
    }

    private const float StartOffset = 0.25f;
}
