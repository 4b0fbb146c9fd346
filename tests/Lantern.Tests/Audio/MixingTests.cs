/*
 * Checks the sample values that come out of the mixer: pan, distance fade, bus volumes, listener
 * volume, clipping and resampling. Each test builds its own AudioFixture, sets up sources, starts
 * them with Play and then pulls frames with Mix, comparing single frames through Left and Right.
 * Properties are set before the first Mix because a later change of gain is spread over a block.
 * Most clips are constant, so a sample equals the gain; Ramp clips rise by 0.01 a frame, so a
 * sample also tells the position.
 */
using System.Numerics;
using Lantern;
using static Lantern.Tests.Audio.AudioFixture;

namespace Lantern.Tests.Audio;

public class MixingTests
{
    /// <summary>
    /// The far ear drops to 0.2 at full blend and the near ear keeps 1. Blend mixes that with the
    /// flat 2D gain: at 0.5 the far ear gets (1 + 0.2) / 2 = 0.6. Volume then scales both ears, so
    /// 0.5 gives 0.1 and 0.5. The 2D row sits at x 5 to show that position has no effect at blend
    /// 0.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float, float, float> Placements => new()
    {
        // case, volume, spatial blend, source x, source z, listener yaw (degrees), expected left, expected right
        { "2D at half volume", 0.5f, 0f, 5f, 0f, 0f, 0.5f, 0.5f },
        { "3D straight ahead", 1f, 1f, 0f, 1f, 0f, 1f, 1f },
        { "3D to the right", 1f, 1f, 1f, 0f, 0f, 0.2f, 1f },
        { "3D to the left", 1f, 1f, -1f, 0f, 0f, 1f, 0.2f },
        { "half 3D to the right", 1f, 0.5f, 1f, 0f, 0f, 0.6f, 1f },
        { "3D right of a listener turned right (ahead)", 1f, 1f, 1f, 0f, 90f, 1f, 1f },
        { "3D right of a listener turned round (left)", 1f, 1f, 1f, 0f, 180f, 1f, 0.2f },
        { "3D at half volume to the right", 0.5f, 1f, 1f, 0f, 0f, 0.1f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_constant_clip_comes_out_at_its_volume_and_pan(string _, float volume, float blend, float x, float z, float yaw, float left, float right)
    {
        using var f = new AudioFixture();
        // The yaw turns the ears, not the source: at 90 degrees the listener faces +x, so a source
        // at x 1 is straight ahead and both ears are equal.
        f.Listener.Transform.Rotation = MathUtil.FromEuler(0, yaw, 0);
        var s = f.Source(Constant(1f, 4096), new Vector3(x, 0, z), blend);
        s.Volume = volume;
        s.Play();
        var mix = f.Mix(256);
        for (int i = 0; i < 256; i++)
        {
            Assert.Equal(left, Left(mix, i), 4);
            Assert.Equal(right, Right(mix, i), 4);
        }
    }

    /// <summary>
    /// Logarithmic gain is min / distance, with the distance held between min and max: 2 / 5 = 0.4,
    /// and 20 counts as 10, giving 2 / 10 = 0.2. Linear gain is (max - distance) / (max - min): (11
    /// - 8.5) / 10 = 0.25. Both are 1 up to the minimum distance.
    /// </summary>
    public static TheoryData<AudioRolloffMode, float, float, float, float> Rolloffs => new()
    {
        // mode, min distance, max distance, distance, expected gain
        { AudioRolloffMode.Logarithmic, 1f, 500f, 0.5f, 1f },
        { AudioRolloffMode.Logarithmic, 1f, 500f, 1f, 1f },
        { AudioRolloffMode.Logarithmic, 1f, 500f, 2f, 0.5f },
        { AudioRolloffMode.Logarithmic, 1f, 500f, 4f, 0.25f },
        { AudioRolloffMode.Logarithmic, 1f, 500f, 10f, 0.1f },
        { AudioRolloffMode.Logarithmic, 2f, 10f, 5f, 0.4f },
        { AudioRolloffMode.Logarithmic, 2f, 10f, 20f, 0.2f },    // held from the maximum distance on
        { AudioRolloffMode.Linear, 1f, 11f, 0.5f, 1f },
        { AudioRolloffMode.Linear, 1f, 11f, 1f, 1f },
        { AudioRolloffMode.Linear, 1f, 11f, 6f, 0.5f },
        { AudioRolloffMode.Linear, 1f, 11f, 8.5f, 0.25f },
        { AudioRolloffMode.Linear, 1f, 11f, 11f, 0f },
        { AudioRolloffMode.Linear, 1f, 11f, 30f, 0f },
        { AudioRolloffMode.Linear, 3f, 2f, 5f, 0f },              // a maximum below the minimum ends the fade at the minimum
    };

    [Theory]
    [MemberData(nameof(Rolloffs))]
    public void Spatial_sources_fade_with_distance_along_their_rolloff_curve(AudioRolloffMode mode, float min, float max, float distance, float gain)
    {
        using var f = new AudioFixture();
        // The source lies straight ahead, so panning leaves both ears alone and each sample is the
        // rolloff gain itself.
        var s = f.Source(Constant(1f, 4096), new Vector3(0, 0, distance), 1f);
        s.RolloffMode = mode;
        s.MinDistance = min;
        s.MaxDistance = max;
        s.Play();
        var mix = f.Mix(64);
        Assert.Equal(gain, Left(mix, 10), 4);
        Assert.Equal(gain, Right(mix, 10), 4);
    }

    /// <summary>
    /// The level is the product of the volumes from the source's bus up to master: Footsteps gives
    /// 0.5 * 0.5 * 0.5 = 0.125. The Music row has SFX at 0 to show that a sibling bus does not
    /// count, and "none" shows that a source without a bus still obeys master.
    /// </summary>
    public static TheoryData<string, float, float, float, float> Buses => new()
    {
        // bus, its volume, the SFX volume, the master volume, expected level
        { "none", 1f, 1f, 0.5f, 0.5f },
        { "SFX", 0.5f, 0.5f, 1f, 0.5f },
        { "SFX", 0.5f, 0.5f, 0.5f, 0.25f },
        { "Music", 0.8f, 0f, 1f, 0.8f },
        { "Footsteps (under SFX)", 0.5f, 0.5f, 0.5f, 0.125f },
        { "UI", 0f, 1f, 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Buses))]
    public void A_source_is_scaled_by_its_bus_and_every_bus_above_it(string bus, float busVolume, float sfx, float master, float expected)
    {
        using var f = new AudioFixture();
        var mixer = f.Audio.Mixer;
        var s = f.Source(Constant(1f, 4096));
        s.OutputGroup = bus switch
        {
            "none" => null,
            "Footsteps (under SFX)" => mixer.CreateGroup("Footsteps", mixer.SFX),
            _ => mixer.Find(bus),
        };
        if (s.OutputGroup is not null) s.OutputGroup.Volume = busVolume;
        // In the SFX rows this writes to the same group as the line before and wins, so those rows
        // must give both columns the same value.
        mixer.SFX.Volume = sfx;
        mixer.Master.Volume = master;
        s.Play();
        Assert.Equal(expected, Left(f.Mix(16), 8), 4);
    }

    [Fact]
    public void The_default_buses_all_feed_master()
    {
        using var f = new AudioFixture();
        var mixer = f.Audio.Mixer;
        Assert.Equal(new[] { "Master", "Music", "SFX", "Ambience", "UI" }, mixer.Groups.Select(g => g.Name));
        // Skipping one entry relies on Master being first in Groups, which the line above checks.
        Assert.All(mixer.Groups.Skip(1), g => Assert.Same(mixer.Master, g.Parent));
        // Master has to stay the root; under SFX, which feeds it, the chain of parents would be a
        // loop.
        Assert.Throws<ArgumentException>(() => mixer.Master.Parent = mixer.SFX);
        Assert.Throws<ArgumentException>(() => mixer.CreateGroup("SFX"));
    }

    [Fact]
    public void The_listener_volume_scales_everything_and_mute_silences_a_source_without_stopping_it()
    {
        using var f = new AudioFixture();
        var ramp = f.Source(Ramp(100));
        ramp.Play();
        AudioListener.Volume = 0.5f;
        // The first block starts at its full gain with no ramp: the first ramp sample 0.01 times
        // 0.5.
        Assert.Equal(0.005f, Left(f.Mix(1), 0), 5);
        ramp.Mute = true;
        f.Mix(4);   // a change of gain ramps over one block, so it never clicks
        Assert.Equal(0, AudibleFrames(f.Mix(4)));
        ramp.Mute = false;
        AudioListener.Volume = 1f;
        // Nine frames have gone by (1 + 4 + 4), so this mix covers clip frames 9 to 16. Its last
        // one holds 0.17, and by then the gain has ramped back up.
        var after = f.Mix(8);
        // Frames 1..8 went by while muted: the clip kept moving.
        Assert.Equal(0.17f, Left(after, 7), 5);
        Assert.True(ramp.IsPlaying);
    }

    [Fact]
    public void A_stereo_clip_keeps_its_channels_and_a_loud_sum_is_clipped()
    {
        using var f = new AudioFixture();
        var data = new float[200];
        // Samples are interleaved, left then right, so 200 floats make 100 stereo frames.
        for (int i = 0; i < 100; i++) { data[2 * i] = 0.7f; data[2 * i + 1] = -0.7f; }
        f.Source(AudioClip.Create("wide", data, 2, 44100)).Play();
        f.Source(AudioClip.Create("wide", data, 2, 44100)).Play();
        var mix = f.Mix(10);
        // The two clips add up to 1.4 and -1.4, which the mixer limits to 1 and -1.
        Assert.Equal(1f, Left(mix, 3));
        Assert.Equal(-1f, Right(mix, 3));
    }

    [Fact]
    public void A_48_kHz_clip_is_resampled_to_last_its_length()
    {
        using var f = new AudioFixture();
        var s = f.Source(Constant(1f, 4800, rate: 48000));   // 0.1 s
        s.Play();
        var mix = f.Mix(5000);
        // 0.1 s at the output rate of 44100 is 4410 frames; the other 590 frames of the mix must
        // be silent.
        Assert.Equal(4410, AudibleFrames(mix));
    }

    [Fact]
    public void Mixing_allocates_nothing()
    {
        using var f = new AudioFixture();
        for (int i = 0; i < 8; i++)
        {
            // The mix of 2D and 3D, looping and one-shot voices at pitches from 0.5 to 2.25 takes
            // the measured calls through different paths.
            var s = f.Source(Ramp(3000), new Vector3(i, 0, 2), i % 2);
            s.Loop = true;
            s.Pitch = 0.5f + i * 0.25f;
            s.Play();
            s.PlayOneShot(Ramp(500), 0.5f);
        }
        var buffer = new float[AudioSystem.BufferFrames * 2];
        // One mix runs before the count starts, so that first-call work is not measured. The
        // buffer is made here for the same reason and reused.
        f.Audio.Mix(buffer);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) f.Audio.Mix(buffer);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
