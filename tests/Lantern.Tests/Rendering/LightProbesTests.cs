/*
 * Checks spherical-harmonic lighting: the ambient term, a directional light, and the blending of
 * probes by position. Each test fills a harmonic by adding lights to it and then reads colours
 * back with Evaluate. MeanOfAxes boils a harmonic down to one number, which lets the blending test
 * compare whole probes without choosing a direction.
 */
using System.Numerics;
using Lantern;

namespace Lantern.Tests.Rendering;

public class LightProbesTests
{
    private static readonly Vector3[] Axes = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };

    /// <summary>
    /// Only red is summed, so the result stands for the whole colour just when the light is grey or
    /// white, as it is for the callers here.
    /// </summary>
    private static float MeanOfAxes(in SphericalHarmonicsL2 sh)
    {
        Span<Color> c = stackalloc Color[6];
        sh.Evaluate(Axes, c);
        float sum = 0;
        foreach (var x in c) sum += x.R;
        return sum / 6;
    }

    [Fact]
    public void Ambient_light_is_the_same_from_every_direction()
    {
        var sh = new SphericalHarmonicsL2();
        sh.AddAmbientLight(new Color(0.2f, 0.4f, 0.6f));
        // The extra direction is off the axes and has length √14, so the check also covers a
        // vector that is not normalised.
        foreach (var d in Axes.Append(new Vector3(1, 2, 3)))
        {
            var c = sh.Evaluate(d);
            Assert.Equal(0.2f, c.R, 4); Assert.Equal(0.4f, c.G, 4); Assert.Equal(0.6f, c.B, 4);
        }
    }

    [Fact]
    public void A_directional_light_is_brightest_toward_it_and_averages_out_over_the_six_axes()
    {
        var sh = new SphericalHarmonicsL2();
        sh.AddDirectionalLight(Vector3.UnitY, Color.White, 1f);
        Assert.True(sh.Evaluate(Vector3.UnitY).R > sh.Evaluate(Vector3.UnitX).R);
        Assert.True(sh.Evaluate(Vector3.UnitX).R > sh.Evaluate(-Vector3.UnitY).R);
        // Band 1 cancels and band 2 sums to zero over ± axes: only the constant term is left.
        Assert.Equal(sh[0, 0] * 0.282095f, MeanOfAxes(sh), 4);
    }

    [Fact]
    public void Probes_blend_by_distance_and_match_exactly_on_a_probe()
    {
        var dark = new SphericalHarmonicsL2(); dark.AddAmbientLight(new Color(0.1f, 0.1f, 0.1f));
        var lit = new SphericalHarmonicsL2(); lit.AddAmbientLight(new Color(0.5f, 0.5f, 0.5f));
        var probes = new LightProbes(new[] { Vector3.Zero, new Vector3(4, 0, 0) }, new[] { dark, lit });

        Assert.True(probes.GetInterpolatedProbe(Vector3.Zero, out var at0));
        Assert.Equal(0.1f, MeanOfAxes(at0), 4);
        // x = 2 is equally far from both probes, so the weights match and (0.1 + 0.5) / 2 = 0.3.
        // At x = 3 only the lean toward the lit probe is asserted, which leaves the falloff curve
        // free to change.
        Assert.True(probes.GetInterpolatedProbe(new Vector3(2, 0, 0), out var mid));
        Assert.Equal(0.3f, MeanOfAxes(mid), 4);
        Assert.True(probes.GetInterpolatedProbe(new Vector3(3, 0, 0), out var near));
        Assert.True(MeanOfAxes(near) > 0.3f);
        Assert.False(new LightProbes(Array.Empty<Vector3>(), Array.Empty<SphericalHarmonicsL2>()).GetInterpolatedProbe(Vector3.Zero, out _));
        // Two positions against one harmonic: the arrays are read in pairs, so unequal lengths are
        // refused on construction.
        Assert.Throws<ArgumentException>(() => new LightProbes(new Vector3[2], new SphericalHarmonicsL2[1]));
    }
}
