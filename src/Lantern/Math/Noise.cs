namespace Lantern;

/// <summary>Smooth 2D gradient noise with values in 0..1, the same for the same point on every run.</summary>
public static class Noise
{
    // A fixed shuffle of 0..255, doubled so lookups never wrap.
    private static readonly byte[] Perm = BuildPermutation(0x5EED);

    private static byte[] BuildPermutation(int seed)
    {
        var p = new byte[512];
        for (int i = 0; i < 256; i++) p[i] = (byte)i;
        // Fisher-Yates with a small fixed generator, so the table does not depend on the runtime's Random.
        uint state = (uint)seed;
        for (int i = 255; i > 0; i--)
        {
            state = state * 1664525u + 1013904223u;
            int j = (int)((state >> 8) % (uint)(i + 1));
            (p[i], p[j]) = (p[j], p[i]);
        }
        for (int i = 0; i < 256; i++) p[256 + i] = p[i];
        return p;
    }

    /// <summary>Noise at (x, y), in 0..1; 0.5 at every whole-number point. Non-finite input gives 0.5.</summary>
    public static float Perlin(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) return 0.5f;
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        int xi = (int)((long)fx & 255), yi = (int)((long)fy & 255);
        float dx = x - fx, dy = y - fy;
        float u = Fade(dx), v = Fade(dy);

        int aa = Perm[Perm[xi] + yi], ab = Perm[Perm[xi] + yi + 1];
        int ba = Perm[Perm[xi + 1] + yi], bb = Perm[Perm[xi + 1] + yi + 1];

        float x1 = Lerp(Grad(aa, dx, dy), Grad(ba, dx - 1f, dy), u);
        float x2 = Lerp(Grad(ab, dx, dy - 1f), Grad(bb, dx - 1f, dy - 1f), u);
        // Unit gradients reach about ±0.71 in 2D; scale that to fill 0..1.
        float n = Lerp(x1, x2, v);
        return Math.Clamp(n * 0.70710677f + 0.5f, 0f, 1f);
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    // Eight directions; the diagonals are scaled so the extremes stay near -1..1.
    private static float Grad(int hash, float x, float y)
    {
        const float d = 0.70710677f;
        return (hash & 7) switch
        {
            0 => x,
            1 => -x,
            2 => y,
            3 => -y,
            4 => (x + y) * d,
            5 => (x - y) * d,
            6 => (-x + y) * d,
            _ => (-x - y) * d,
        };
    }
}
