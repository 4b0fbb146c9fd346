/*
 * Tests that Perlin noise stays in 0 to 1, repeats for the same input, changes smoothly and copes
 * with non-finite coordinates.
 */
using Lantern;

namespace Lantern.Tests.Maths;

public class NoiseTests
{
    [Fact]
    public void Values_stay_in_0_to_1_and_use_most_of_the_range()
    {
        // Each starts at the opposite end of the range, so the samples pull them apart.
        float min = 1, max = 0;
        for (int i = 0; i < 200; i++)
            for (int j = 0; j < 200; j++)
            {
                float v = Noise.Perlin(i * 0.173f - 17.3f, j * 0.219f + 4.1f);
                Assert.InRange(v, 0f, 1f);
                min = MathF.Min(min, v); max = MathF.Max(max, v);
            }
        Assert.True(min < 0.2f && max > 0.8f, $"range {min}..{max}");
    }

    [Fact]
    public void Noise_is_smooth_and_repeatable()
    {
        float a = Noise.Perlin(3.3f, 1.7f);
        Assert.Equal(a, Noise.Perlin(3.3f, 1.7f));
        Assert.True(MathF.Abs(a - Noise.Perlin(3.301f, 1.7f)) < 0.01f);
        // At whole-number coordinates gradient noise has no contribution from its gradients, which
        // leaves the middle value.
        Assert.Equal(0.5f, Noise.Perlin(5, 9), 5);
    }

    [Fact]
    public void Non_finite_input_gives_the_middle_value()
    {
        Assert.Equal(0.5f, Noise.Perlin(float.NaN, 1));
        Assert.Equal(0.5f, Noise.Perlin(1, float.PositiveInfinity));
    }
}
