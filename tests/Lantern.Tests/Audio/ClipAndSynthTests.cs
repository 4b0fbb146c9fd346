/*
 * Checks what AudioClip accepts and stores, and that SoundSynth's generators, filters and loop
 * maker give the sound asked for. Theories pick a generator or filter by name, and switch
 * expressions turn that name into the call. Levels are compared as RMS, without the first 4410
 * samples, which are 0.1 s at 44100 Hz, so a filter's settling does not count.
 */
using Lantern;

namespace Lantern.Tests.Audio;

public class ClipAndSynthTests
{
    /// <summary>
    /// Each row breaks one rule: the rate 22050, three channels, no channels, and 11 samples, which
    /// do not divide into stereo frames.
    /// </summary>
    [Theory]
    [InlineData(1, 22050, 10)]
    [InlineData(3, 44100, 12)]
    [InlineData(0, 44100, 0)]
    [InlineData(2, 48000, 11)]
    public void A_clip_refuses_rates_channels_and_lengths_it_cannot_play(int channels, int rate, int samples)
    {
        Assert.ThrowsAny<ArgumentException>(() => AudioClip.Create("bad", new float[samples], channels, rate));
    }

    [Fact]
    public void A_clip_reports_its_frames_and_length_and_drops_non_finite_samples()
    {
        var clip = AudioClip.Create("tick", new[] { 0.5f, float.NaN, 1f, float.PositiveInfinity }, 2, 48000);
        Assert.Equal("tick", clip.Name);
        Assert.Equal(2, clip.FrameCount);
        Assert.Equal(2f / 48000, clip.Length, 7);
        // NaN and infinity become 0 in place, so the other samples keep their frame and channel.
        Assert.Equal(new[] { 0.5f, 0f, 1f, 0f }, clip.Data.ToArray());
    }

    public static TheoryData<string> Generators => new() { "noise", "filtered noise", "noise burst", "crackle", "saw glide", "square", "sine vibrato", "thump", "seamless loop" };

    /// <summary>
    /// Names must match those in Generators, or the last arm throws. Tone and Thump are given no
    /// seed, so it is added to the start frequency: seeds 7 and 8 make the saw start at 117 and 118
    /// Hz.
    /// </summary>
    private static float[] Make(string generator, int seed) => generator switch
    {
        "noise" => SoundSynth.Noise(0.1f, seed),
        "filtered noise" => SoundSynth.FilteredNoise(0.1f, seed, 300, 2000),
        "noise burst" => SoundSynth.NoiseBurst(0.1f, seed, 0.005f, 0.02f, 500, 4000),
        "crackle" => SoundSynth.Crackle(0.1f, seed, 800),
        "saw glide" => SoundSynth.Tone(Waveform.Saw, 0.1f, 110 + seed, 55),
        "square" => SoundSynth.Tone(Waveform.Square, 0.1f, 220 + seed, 220),
        "sine vibrato" => SoundSynth.Tone(Waveform.Sine, 0.1f, 440 + seed, 440, 1f, 5f, 30f),
        "thump" => SoundSynth.Thump(0.1f, 120 + seed, 50, 0.03f),
        "seamless loop" => SoundSynth.SeamlessLoop(SoundSynth.FilteredNoise(0.2f, seed, 0, 800), 0.05f),
        _ => throw new ArgumentException(generator),
    };

    [Theory]
    [MemberData(nameof(Generators))]
    public void Every_generator_gives_the_same_samples_for_a_seed_and_other_samples_for_another(string generator)
    {
        var a = Make(generator, 7);
        Assert.Equal(a, Make(generator, 7));
        Assert.NotEqual(a, Make(generator, 8));
        // The upper check leaves some room above full scale, and the next one rules out silence.
        Assert.All(a, x => Assert.InRange(x, -1.5f, 1.5f));
        Assert.Contains(a, x => MathF.Abs(x) > 0.01f);
    }

    /// <summary>
    /// The first word of a name selects the filter. The figures in the name are only text and must
    /// be kept equal to those in the test's switch by hand.
    /// </summary>
    public static TheoryData<string, float, float> Filters => new()
    {
        // filter, tone Hz, most of the level that may pass
        { "low-pass 500", 8000f, 0.02f },
        { "high-pass 4000", 200f, 0.02f },
        { "band-pass 800-1200 (low tone)", 100f, 0.05f },
        { "band-pass 800-1200 (high tone)", 10000f, 0.05f },
        { "resonate 1000", 5000f, 0.1f },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void Filters_take_out_what_lies_outside_their_band(string filter, float toneHz, float maxPassing)
    {
        var tone = SoundSynth.Tone(Waveform.Sine, 0.5f, toneHz, toneHz);
        // Filters work on copies, so the tone stays as it was for the comparison of levels.
        var filtered = filter.Split(' ')[0] switch
        {
            "low-pass" => SoundSynth.LowPass((float[])tone.Clone(), 500),
            "high-pass" => SoundSynth.HighPass((float[])tone.Clone(), 4000),
            "band-pass" => SoundSynth.BandPass((float[])tone.Clone(), 800, 1200),
            _ => SoundSynth.Resonate((float[])tone.Clone(), 1000, 4),
        };
        Assert.True(Rms(filtered[4410..]) < maxPassing * Rms(tone[4410..]), $"{filter} let {Rms(filtered[4410..]) / Rms(tone[4410..]):0.###} through");
        // and what lies inside passes
        var inside = SoundSynth.Tone(Waveform.Sine, 0.5f, 1000, 1000);
        // Each filter gets a tone it should pass: 100 Hz, 10000 Hz, or 1000 Hz for the last two.
        // The 1000 Hz tone serves as reference for all, as a sine's RMS does not depend on its
        // pitch.
        var kept = filter.StartsWith("low") ? SoundSynth.LowPass(SoundSynth.Tone(Waveform.Sine, 0.5f, 100, 100), 500)
            : filter.StartsWith("high") ? SoundSynth.HighPass(SoundSynth.Tone(Waveform.Sine, 0.5f, 10000, 10000), 4000)
            : filter.StartsWith("band") ? SoundSynth.BandPass((float[])inside.Clone(), 800, 1200)
            : SoundSynth.Resonate((float[])inside.Clone(), 1000, 4);
        Assert.InRange(Rms(kept[4410..]) / Rms(inside[4410..]), 0.6f, 1.1f);
    }

    [Fact]
    public void A_seamless_loop_joins_its_end_to_its_start_without_a_step()
    {
        var raw = SoundSynth.LowPass(SoundSynth.Noise(1f, 3), 400);
        var loop = SoundSynth.SeamlessLoop(raw, 0.1f);
        // The loop is shorter by the overlap: 0.1 s is 4410 samples.
        Assert.Equal(raw.Length - 4410, loop.Length);
        float largestStep = 0f;
        for (int i = 1; i < loop.Length; i++) largestStep = Math.Max(largestStep, MathF.Abs(loop[i] - loop[i - 1]));
        // Going from the last sample back to the first may jump no further than neighbouring
        // samples do inside the loop.
        Assert.True(MathF.Abs(loop[0] - loop[^1]) <= largestStep);
    }

    private static float Rms(float[] s)
    {
        // Summed as double to keep precision over thousands of small squares. The input must not
        // be empty, or 0 / 0 gives NaN.
        double sum = 0;
        foreach (var x in s) sum += x * x;
        return (float)Math.Sqrt(sum / s.Length);
    }
}
