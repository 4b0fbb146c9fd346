/*
 * Exercises the static one-shot audio helper against a headless host, along with two small
 * extension helpers for blank text and layer masks. The audio tests build a fresh host, play a
 * generated clip, and then inspect the returned source or run the host's clock forward until it
 * dies. The extension cases are pure calls with a table of inputs and need no host.
 */
using System.Numerics;
using Lantern;
using Vantor;

namespace HollowHours.Tests.Player;

public class AudioUtilityTests
{
    /// <summary>
    /// The scene's builder is empty, so a search for audio sources finds just what the test itself
    /// created. The caller owns the host and disposes it.
    /// </summary>
    private static HeadlessHost Host()
    {
        var host = new HeadlessHost();
        host.Scenes.Register("Audio Test", _ => { });
        host.Scenes.Load("Audio Test");
        return host;
    }

    [Fact]
    public void A_one_shot_lives_for_the_clip_over_the_pitch_plus_one_buffer()
    {
        using var host = Host();
        var clip = TestFootsteps.Clip("Bell", 1f);
        var source = Audio.Play(clip, 0.8f, 2f)!;
        Assert.Equal("AudioClip: Bell", source.Name);
        Assert.Equal(0.8f, source.Volume);
        Assert.Equal(2f, source.Pitch);
        Assert.Equal(0f, source.SpatialBlend);
        // A 1 s clip at pitch 2 lasts 0.5 s plus one buffer. This run stops 0.05 s short of that
        // and the next ends 0.05 s past it.
        host.Run(0.5f + Audio.DSPBufferDuration - 0.05f);
        Assert.True(source.IsAlive);
        host.Run(0.1f);
        Assert.False(source.IsAlive);
    }

    /// <summary>
    /// The sign is dropped, so 1 / |-2| gives 0.5. Pitches 0 and 0.001 both give 100, as if divided
    /// by 0.01, and NaN counts as pitch 1.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.5f)]
    [InlineData(-2f, 0.5f)]
    [InlineData(0f, 100f)]
    [InlineData(0.001f, 100f)]
    [InlineData(float.NaN, 1f)]
    public void A_pitch_near_zero_or_negative_gives_a_bounded_lifetime(float pitch, float seconds)
    {
        using var host = Host();
        Assert.Equal(seconds + Audio.DSPBufferDuration, Audio.Lifetime(1f, pitch), 3);
    }

    [Fact]
    public void Lifetimes_are_capped()
    {
        using var host = Host();
        // With the same 0.01 divisor, 30 s would become 3000 s, so the cap decides the result.
        Assert.Equal(Audio.MaxOneShotSeconds, Audio.Lifetime(30f, 0f));
    }

    [Fact]
    public void A_3D_one_shot_rides_its_parent_and_a_range_makes_it_fade_linearly()
    {
        using var host = Host();
        var parent = new SceneObject("Speaker");
        parent.Transform.Position = new Vector3(4f, 1f, 0f);
        var clip = TestFootsteps.Clip("Creak");
        // The last argument, 8, is the range: it becomes the maximum distance and selects the
        // linear rolloff. The placed sound below passes none and stays logarithmic.
        var attached = Audio.Play3D(clip, parent.Transform, 0.5f, 1f, 8f)!;
        Assert.Same(parent.Transform, attached.Transform.Parent);
        Assert.Equal(Vector3.Zero, attached.Transform.LocalPosition);
        Assert.Equal(1f, attached.SpatialBlend);
        Assert.Equal(AudioRolloffMode.Linear, attached.RolloffMode);
        Assert.Equal(8f, attached.MaxDistance);

        var placed = Audio.Play3D(clip, new Vector3(1f, 2f, 3f))!;
        Assert.Null(placed.Transform.Parent);
        Assert.Equal(new Vector3(1f, 2f, 3f), placed.Transform.Position);
        Assert.Equal(AudioRolloffMode.Logarithmic, placed.RolloffMode);
    }

    [Fact]
    public void A_null_clip_makes_nothing()
    {
        using var host = Host();
        Assert.Null(Audio.Play(null));
        Assert.Null(Audio.Play3D(null, Vector3.Zero, 1f, 1f, 5f));
        Assert.Empty(host.Scenes.FindAll<AudioSource>());
    }

    [Fact]
    public void One_shots_go_to_the_chosen_mixer_group()
    {
        using var host = Host();
        var group = host.Engine.Service<AudioSystem>().Mixer.CreateGroup("Footsteps");
        Audio.OutputAudioMixerGroup = group;
        var source = Audio.Play(TestFootsteps.Clip("Tap"))!;
        Assert.Same(group, source.OutputGroup);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("  ", true)]
    [InlineData(" \t\n", true)]
    [InlineData(" a ", false)]
    public void Blank_texts_are_null_or_white_space(string? text, bool blank)
        => Assert.Equal(blank, Extensions.IsNullOrWhitespace(text));

    /// <summary>
    /// 0b1010 has bits 1 and 3 set. Layer 32 needs a range check, because C# wraps a shift by 32 to
    /// a shift by 0, which would find bit 0 of ~0 set.
    /// </summary>
    [Theory]
    [InlineData(0b1010, 1, true)]
    [InlineData(0b1010, 2, false)]
    [InlineData(~0, 31, true)]
    [InlineData(0, 0, false)]
    [InlineData(~0, 32, false)]
    public void A_mask_contains_a_layer_when_its_bit_is_set(int mask, int layer, bool contained)
        => Assert.Equal(contained, Extensions.Contains(mask, layer));
}
