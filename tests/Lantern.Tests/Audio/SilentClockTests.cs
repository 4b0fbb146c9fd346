/*
 * Moves playback by running host frames instead of pulling samples with Mix. Each timed test looks
 * shortly before and shortly after the expected end, since the clock advances in whole frames and
 * the exact moment is not fixed.
 */
using System.Numerics;
using Lantern;
using static Lantern.Tests.Audio.AudioFixture;

namespace Lantern.Tests.Audio;

/// <summary>Without a device the frame tick moves playback on real time, so ends and loops still happen.</summary>
public class SilentClockTests
{
    [Theory]
    [InlineData(1f, 1f, 0.45f, 0.55f)]
    [InlineData(0f, 1f, 0.45f, 0.55f)]    // the time scale does not slow sound
    [InlineData(1f, 2f, 0.2f, 0.3f)]      // pitch 2 halves the duration
    public void A_sound_plays_for_its_length_in_real_time(float timeScale, float pitch, float stillPlayingAt, float endedBy)
    {
        using var f = new AudioFixture();
        f.Host.Time.TimeScale = timeScale;
        var s = f.Source(Constant(1f, AudioSystem.SampleRate / 2));   // 0.5 s
        s.Pitch = pitch;
        s.Play();
        f.Host.Run(stillPlayingAt);
        Assert.True(s.IsPlaying);
        // Run takes a duration, not a point in time, so only the difference is passed.
        f.Host.Run(endedBy - stillPlayingAt);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void A_looping_sound_keeps_playing_over_many_lengths()
    {
        using var f = new AudioFixture();
        var s = f.Source(Constant(1f, 4410));
        s.Loop = true;
        s.Play();
        f.Host.Run(2f);
        Assert.True(s.IsPlaying);
        // The clip lasts 4410 / 44100 = 0.1 s, so 2 s is about twenty rounds and Time must have
        // wrapped each time.
        Assert.InRange(s.Time, 0f, 0.1f);
    }

    /// <summary>
    /// The zero time scale shows that the object's lifetime follows real time, as the sound does.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void PlayClipAtPoint_destroys_its_object_after_the_clip(float timeScale)
    {
        using var f = new AudioFixture();
        f.Host.Time.TimeScale = timeScale;
        var clip = Constant(1f, AudioSystem.SampleRate / 2);
        var s = AudioSource.PlayClipAtPoint(clip, new Vector3(3, 0, 0), 0.7f)!;
        var obj = s.SceneObject;
        Assert.Equal(new Vector3(3, 0, 0), obj.Transform.Position);
        Assert.Equal(1f, s.SpatialBlend);
        Assert.Equal(0.7f, s.Volume, 5);
        Assert.True(s.IsPlaying);
        f.Host.Run(0.45f);
        Assert.True(obj != null);
        f.Host.Run(0.1f);
        // The variable still holds a reference, so the engine's own == is used: it treats a
        // destroyed object as null, which Assert.Null would not.
        Assert.True(obj == null);
        Assert.Equal(0, f.Audio.ActiveVoiceCount);
        Assert.Null(AudioSource.PlayClipAtPoint(null, Vector3.Zero));
    }
}
