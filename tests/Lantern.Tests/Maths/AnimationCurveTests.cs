/*
 * Tests how animation curves order their keys, blend between them and answer for times outside
 * them. Each test builds a small curve, mostly through a factory that takes time and value pairs,
 * and compares Evaluate with values that can be worked out by hand.
 */
using Lantern;

namespace Lantern.Tests.Maths;

public class AnimationCurveTests
{
    [Fact]
    public void Keys_given_out_of_order_are_sorted_and_ends_clamp()
    {
        // The camera pitch curve is written from 0 down to -90.
        var curve = AnimationCurve.Flat(0, 0, -90, 0.2f);
        // Sorting puts the key at -90 first although it was given last. Times past either end read
        // the nearest key's value, and -45, halfway, reads half of 0.2.
        Assert.Equal(-90f, curve[0].Time);
        Assert.Equal(0.2f, curve.Evaluate(-90), 5);
        Assert.Equal(0.2f, curve.Evaluate(-400), 5);
        Assert.Equal(0f, curve.Evaluate(30), 5);
        Assert.Equal(0.1f, curve.Evaluate(-45), 5);
    }

    /// <summary>
    /// The keys are (0.5, 1) and (1, 0), so 0.25 lies before the first and reads 1, while 0.75 is
    /// the midpoint and reads 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(0.25f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(0.75f, 0.5f)]
    public void Flat_tangents_ease_between_the_keys(float time, float expected)
    {
        var curve = AnimationCurve.Flat(0.5f, 1, 1, 0);
        Assert.Equal(expected, curve.Evaluate(time), 5);
    }

    [Fact]
    public void Flat_key_curve_eases_slowly_near_the_keys_and_fast_in_the_middle()
    {
        var curve = AnimationCurve.EaseInOut(0, 0, 1, 1);
        float nearStart = curve.Evaluate(0.1f), middle = curve.Evaluate(0.5f);
        // A straight line would read 0.1 here; a cubic with flat ends reads 3 * 0.01 - 2 * 0.001 =
        // 0.028.
        Assert.True(nearStart < 0.1f);
        Assert.Equal(0.5f, middle, 5);
    }

    [Fact]
    public void Linear_keeps_its_slope_all_the_way()
    {
        // The slope is 4 / 2 = 2, so 0.5 reads 1 and 1.5 reads 3.
        var curve = AnimationCurve.Linear(0, 0, 2, 4);
        Assert.Equal(1f, curve.Evaluate(0.5f), 4);
        Assert.Equal(3f, curve.Evaluate(1.5f), 4);
    }

    /// <summary>
    /// On a curve from 0 to 1, looping takes 1.25 to 0.25 and -0.25 to 0.75, while ping-pong runs
    /// back from the end: 2 - 1.25 = 0.75.
    /// </summary>
    [Theory]
    [InlineData(CurveWrapMode.Clamp, 1.25f, 1f)]
    [InlineData(CurveWrapMode.Loop, 1.25f, 0.25f)]
    [InlineData(CurveWrapMode.PingPong, 1.25f, 0.75f)]
    [InlineData(CurveWrapMode.Loop, -0.25f, 0.75f)]
    public void Wrap_modes_decide_times_past_the_keys(CurveWrapMode mode, float time, float expected)
    {
        var curve = AnimationCurve.Linear(0, 0, 1, 1);
        // Both sides are set because -0.25 falls before the keys and 1.25 after them.
        curve.PreWrapMode = mode;
        curve.PostWrapMode = mode;
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void An_infinite_tangent_holds_the_value_until_the_next_key()
    {
        // The infinite value is the first key's outgoing tangent; it turns the blend into a step
        // that jumps to 5 exactly at the next key.
        var curve = new AnimationCurve(new Keyframe(0, 2, 0, float.PositiveInfinity), new Keyframe(1, 5));
        Assert.Equal(2f, curve.Evaluate(0.99f));
        Assert.Equal(5f, curve.Evaluate(1f));
    }

    [Fact]
    public void A_curve_without_keys_reads_zero_and_one_key_reads_its_value_everywhere()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(3));
        Assert.Equal(7f, new AnimationCurve(new Keyframe(1, 7)).Evaluate(-3));
        Assert.Equal(0f, AnimationCurve.Constant(0, 1, 0).Evaluate(12.5f));
    }
}
