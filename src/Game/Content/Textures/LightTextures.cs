using Lantern;

namespace HollowHours.Content;

/// <summary>Patterns lights cast, drawn in code.</summary>
public static class LightTextures
{
    private static Texture2D? _torch;

    /// <summary>
    /// The flashlight's beam across its cone: a bright core, a dimmer ring with a brighter rim where the
    /// reflector ends, fading to nothing at the edge, smudged a little as if the lens were not quite clean.
    /// </summary>
    public static Texture2D TorchCookie => _torch ??= Torch(128, seed: 7);

    [ResetStatics]
    private static void ResetStatics() => _torch = null;

    public static Texture2D Torch(int size, int seed)
    {
        var t = new Texture2D(size, size) { Name = "Torch Cookie", WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size * 2f - 1f, v = (y + 0.5f) / size * 2f - 1f;
                float r = MathF.Sqrt(u * u + v * v);
                float core = 1f - Smooth(0.18f, 0.5f, r) * 0.55f;
                float rim = MathF.Exp(-MathF.Pow((r - 0.62f) / 0.06f, 2f)) * 0.18f;
                float edge = 1f - Smooth(0.72f, 0.98f, r);
                float dirt = 0.88f + 0.12f * Noise.Perlin(x * 0.09f + seed, y * 0.09f + seed * 3f)
                    - MathF.Max(0f, Noise.Perlin(x * 0.23f + seed * 5f, y * 0.23f) - 0.7f) * 0.6f;
                float value = Math.Clamp((core + rim) * edge * dirt, 0f, 1f);
                // Slightly warm towards the rim, as an incandescent reflector reads.
                t.SetPixel(x, y, new Color(value, value * (0.98f - 0.04f * r), value * (0.93f - 0.08f * r), 1f));
            }
        }
        t.Apply();
        return t;
    }

    private static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
